#!/usr/bin/env bash
# Remakes docs/journey/ (1280x720 PNGs, one a step of a player's journey with adverts on) from
# the window journey test: it plays the journey in the real window under Xvfb, against the
# built-in server, saving a screenshot at each step, and copies them here when asked to.
#
#   bash tools/journey-shots.sh
#
# Needs only the .NET SDK and xvfb-run (or a display).
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."

OUT="$PWD/docs/journey"
mkdir -p "$OUT"
STAMP=$(mktemp)
trap 'rm -f "$STAMP"' EXIT

TEST=(dotnet test tests/Kivrane.Tests -nologo --filter "FullyQualifiedName~JourneyTests.WithAdvertsAPlayerGoes")
if [[ -n ${DISPLAY:-} ]]; then
    JOURNEY_SHOTS_DIR="$OUT" "${TEST[@]}"
else
    JOURNEY_SHOTS_DIR="$OUT" xvfb-run -a -s "-screen 0 1280x720x24" "${TEST[@]}"
fi

# A test that skipped (no display) copies nothing: say so rather than leave old pictures.
made=$(find "$OUT" -name '*.png' -newer "$STAMP" | wc -l)
if ((made == 0)); then
    echo "The journey test wrote no screenshots (did it run in a window?)." >&2
    exit 1
fi
echo "$made screenshots in docs/journey/."
