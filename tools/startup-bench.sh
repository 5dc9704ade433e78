#!/usr/bin/env bash
# Start-up time and peak memory of the packaged game against a bare Raylib-cs window packaged
# the same way (self-contained, ReadyToRun, trimmed, a single file with the native libraries
# beside it, as tools/package.sh ships the game), both published here into a folder of their own.
# Extra arguments go to the bench (e.g. --runs 11). Needs a display: run it under xvfb-run.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${STARTUP_BENCH_OUT:-$(mktemp -d)}"
# STARTUP_BENCH_SINGLE_FILE=false publishes both as a folder of assemblies instead (the runtime's
# own native libraries then load one by one, as they do for a framework-dependent program).
single=(-p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false -p:DebugType=embedded)
[ "${STARTUP_BENCH_SINGLE_FILE:-true}" = false ] && single=()
publish() {
  dotnet publish "$1" -c Release -r linux-x64 --self-contained -p:PublishReadyToRun=true "${single[@]}" "${@:3}" -o "$2" -v quiet -nologo >/dev/null
}
# The game trimmed as tools/package.sh ships it, and the bare window trimmed too, so that both
# are built the same way (STARTUP_BENCH_BARE_TRIMMED=false below keeps the bare window whole, as
# it was measured before the package was trimmed).
publish src/Kivrane "$out/game" -p:PublishTrimmed=true
# The two English files differ only in case; publishing keeps one of them, the game needs both.
for f in lang_english.xml lang_English.xml; do
  [ -e "$out/game/Content/xml/$f" ] || cp "src/Kivrane/Content/xml/$f" "$out/game/Content/xml/$f"
done
bare_trim=(-p:PublishTrimmed=true)
[ "${STARTUP_BENCH_BARE_TRIMMED:-true}" = false ] && bare_trim=()
publish bench/Kivrane.BareWindow "$out/bare" "${bare_trim[@]}"
dotnet run -c Release --project bench/Kivrane.Bench -- --startup --game "$out/game" --bare "$out/bare" "$@"
