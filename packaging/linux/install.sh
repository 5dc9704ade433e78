#!/bin/sh
# Puts Kivrane in this user's application menu: a desktop entry that starts the Kivrane beside this
# script, the icon at every size, and the AppStream description. Nothing is copied but those
# small files, so the game runs from wherever it was unpacked; move the folder, run this again.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
exe="$here/Kivrane"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
id=com.kivrane.game

if [ ! -x "$exe" ]; then
    echo "install.sh: $exe is missing or not executable; run this script from the unpacked game folder." >&2
    exit 1
fi
case "$exe" in
    *"
"*) echo "install.sh: the folder's path holds a line break, which a desktop entry cannot name; move the game elsewhere." >&2; exit 1 ;;
esac

# The Exec key takes the program in double quotes, with \ " ` $ escaped inside them, and the
# whole value escaped once more as a desktop-entry string (each \ doubled); a % is written %%.
quoted=$(printf '%s' "$exe" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')

mkdir -p "$data/applications" "$data/metainfo"
EXEC_LINE="Exec=\"$quoted\"" awk '/^Exec=/ { print ENVIRON["EXEC_LINE"]; next } { print }' \
    "$here/$id.desktop" > "$data/applications/$id.desktop.tmp"
mv "$data/applications/$id.desktop.tmp" "$data/applications/$id.desktop"
for size in 16 24 32 48 64 128 256 512; do
    mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
    cp "$here/Content/icons/kivrane_$size.png" "$data/icons/hicolor/${size}x${size}/apps/$id.png"
done
cp "$here/$id.metainfo.xml" "$data/metainfo/$id.metainfo.xml"

# Menus pick the entry up by themselves; these only make it quicker where the tools exist.
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Kivrane is in the application menu ($data/applications/$id.desktop), starting $exe."
