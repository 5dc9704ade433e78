#!/usr/bin/env bash
# Remakes every picture, sound, scene, prefab and world piece under src/Kivrane/Content (the icon too),
# the score server's promotion cards under src/Kivrane.Server/Content/promo and its advert
# creatives under src/Kivrane.Server/Content/ads.
# The output is the same byte for byte on every run; commit what it writes.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run -c Release --project tools/ContentGen -- src/Kivrane/Content
dotnet run -c Release --project tools/LevelGen -- src/Kivrane/Content
dotnet run -c Release --project tools/ContentGen -- --promo src/Kivrane.Server/Content/promo
dotnet run -c Release --project tools/ContentGen -- --ads src/Kivrane.Server/Content/ads
# The game's icon: the window's, the desktop entry's and the package listing's.
dotnet run -c Release --project tools/ContentGen -- --icon src/Kivrane/Content/icons --ico packaging/windows/kivrane.ico
# The language dialog's flags are the score server's (tools/FlagGen draws those), one per
# language under the name the game stores for it. English flies the United Kingdom's flag.
flags=src/Kivrane/Content/ZunkAdsDialog/CountrySelectionDialog
mkdir -p "$flags"
for pair in English:gb French:fr Dutch:nl PORTUGUESE:pt SPANISH:es POLISH:pl RUSSIAN:ru GERMAN:de ROMANIAN:ro TURKISH:tr DANISH:dk; do
    cp src/Kivrane.Server/Content/flags/"${pair#*:}".png "$flags/${pair%%:*}.png"
done
cp src/Kivrane.Server/Content/flags/LICENSE-flag-icons.txt "$flags/"
# The game's own start-up check over what was written: exit code 5 names any bad file.
check_dir="$(mktemp -d)"
trap 'rm -rf "$check_dir"' EXIT
dotnet run -c Release --project src/Kivrane -- --headless --frames 1 --data-dir "$check_dir" --set offline=true --set content_dir="$PWD/src/Kivrane/Content"
