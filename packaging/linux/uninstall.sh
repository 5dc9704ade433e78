#!/bin/sh
# Takes Kivrane out of this user's application menu (what install.sh put there). The game's own
# folder and its data (scores, settings, logs) are left alone; the message says where they are.
set -eu
data="${XDG_DATA_HOME:-$HOME/.local/share}"
id=com.kivrane.game
rm -f "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
for size in 16 24 32 48 64 128 256 512; do
    rm -f "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
echo "Kivrane is out of the application menu."
echo "To remove the game, delete its folder: $(cd "$(dirname "$0")" && pwd -P)"
echo "To remove its scores, settings and logs too, delete: $data/kivrane"
