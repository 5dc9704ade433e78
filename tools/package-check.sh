#!/usr/bin/env bash
# Starts a Linux package as a player's machine would: unpacked into a fresh folder (whose name
# has a space and a dollar sign in it), from another directory, with an environment that holds
# neither the .NET SDK nor DOTNET_ROOT, headless for 300 frames. Then it checks that nothing
# was loaded from the SDK's folder (strace, when installed), that the content is the one beside
# the program, that install.sh writes a desktop entry that names this program, and, with
# --window under Xvfb, it takes a screenshot of the menu in the real window. With --journeys
# (under Xvfb) the package plays the two window journeys of tests/Kivrane.Tests (JourneyTests):
# adverts of both networks from the built-in server, a run, a score submitted to the built-in
# server, the board with its flag, a language, sound on a silent ALSA device, the preferences
# written and read, and the exit with code 0; then the same with every host down. The package is
# trimmed, so this is what shows that nothing the game reaches by reflection was cut away.
#
#   bash tools/package-check.sh dist/kivrane-VERSION-linux-x64.tar.gz [--window FILE.png] [--journeys] [--keep]
set -euo pipefail
cd "$(dirname "$0")/.."

archive=""; shot=""; keep=false; journeys=false
while [ $# -gt 0 ]; do
    case "$1" in
        --window) [ $# -ge 2 ] || { echo "package-check.sh: --window needs a PNG file name" >&2; exit 2; }; shot=$2; shift 2 ;;
        --keep) keep=true; shift ;;
        --journeys) journeys=true; shift ;;
        -*) echo "package-check.sh: unknown option '$1'" >&2; exit 2 ;;
        *) [ -z "$archive" ] || { echo "package-check.sh: one archive at a time (given $archive and $1)" >&2; exit 2; }; archive=$1; shift ;;
    esac
done
[ -f "$archive" ] || { echo "package-check.sh: give the .tar.gz that tools/package.sh made (dist/kivrane-*-linux-x64.tar.gz)" >&2; exit 2; }
[ -z "$shot" ] || shot=$(cd "$(dirname "$shot")" && pwd -P)/$(basename "$shot")

fail() { echo "package-check.sh: FAILED: $*" >&2; exit 1; }
tmp=$(mktemp -d)
$keep || trap 'rm -rf "$tmp"' EXIT
place="$tmp/unpacked here \$HOME"
mkdir -p "$place" "$tmp/home" "$tmp/bin" "$tmp/elsewhere"
tar -xzf "$archive" -C "$place"
game=$(find "$place" -mindepth 1 -maxdepth 1 -type d | head -1)
exe="$game/Kivrane"
[ -x "$exe" ] || fail "no executable Kivrane in $(basename "$game")"

# The SDK, wherever this machine has it; the game must not come near it.
sdk=""
if command -v dotnet >/dev/null 2>&1; then sdk=$(dirname "$(readlink -f "$(command -v dotnet)")"); fi
# A PATH with nothing on it: /usr/bin and /bin would offer the SDK's dotnet.
clean=(env -i "PATH=$tmp/bin" "HOME=$tmp/home" "LANG=C.UTF-8")
[ -z "${DISPLAY:-}" ] || clean+=("DISPLAY=$DISPLAY")
[ -z "${XAUTHORITY:-}" ] || clean+=("XAUTHORITY=$XAUTHORITY")

echo "== headless, 300 frames, from $tmp/elsewhere"
trace_cmd=()
if command -v strace >/dev/null 2>&1; then trace_cmd=(strace -f -qq -e trace=openat,open,execve -o "$tmp/strace.txt"); fi
start=$(date +%s%N)
(cd "$tmp/elsewhere" && "${trace_cmd[@]}" "${clean[@]}" "$exe" --headless --frames 300 --set offline=true > "$tmp/out.txt" 2>&1) \
    || { cat "$tmp/out.txt" >&2; fail "the headless run exited with $?"; }
echo "exit code 0 after $(( ($(date +%s%N) - start) / 1000000 )) ms"
log="$tmp/home/.local/share/kivrane/logs/kivrane.log"
[ -f "$log" ] || fail "no log at $log: the data folder is not where the read-me says"
grep -q "Content checked" "$log" || fail "the log does not say the content was checked"
grep -F "Content checked" "$log" | tail -1
if [ ${#trace_cmd[@]} -gt 0 ]; then
    if [ -n "$sdk" ] && grep -v ENOENT "$tmp/strace.txt" | grep -qF "\"$sdk"; then
        grep -v ENOENT "$tmp/strace.txt" | grep -F "\"$sdk" | head -5 >&2
        fail "the game opened files in the SDK's folder $sdk"
    fi
    echo "strace: no file opened under ${sdk:-(no SDK here)}; libraries loaded:"
    grep -v ENOENT "$tmp/strace.txt" | grep -oE '"[^"]*\.so(\.[0-9.]*)?"' | sort -u | sed 's/^/  /'
else
    echo "strace is not installed: the files opened were not checked"
fi
for lib in "$exe" "$game"/*.so; do
    if ldd "$lib" 2>/dev/null | grep -q "not found"; then ldd "$lib" >&2; fail "$(basename "$lib") lacks a system library"; fi
    if [ -n "$sdk" ] && ldd "$lib" 2>/dev/null | grep -qF "$sdk"; then fail "$(basename "$lib") links against the SDK"; fi
done
echo "ldd: every library the program and its native libraries need is the system's"

echo "== through a link on the PATH, as ~/.local/bin/kivrane would be"
ln -s "$exe" "$tmp/bin/kivrane"
(cd "$tmp/elsewhere" && "${clean[@]}" kivrane --headless --frames 30 --set offline=true --data-dir "$tmp/link-data" > "$tmp/outl.txt" 2>&1) \
    || { cat "$tmp/outl.txt" >&2; fail "started through a link, the game exited with $?"; }
rm "$tmp/bin/kivrane"
echo "exit code 0"

echo "== without its Content folder the game says so (exit code 5)"
mv "$game/Content" "$game/Content.away"
set +e
(cd "$tmp/elsewhere" && "${clean[@]}" "$exe" --headless --frames 10 --set offline=true > "$tmp/out5.txt" 2>&1)
code=$?
set -e
mv "$game/Content.away" "$game/Content"
[ "$code" = 5 ] || { cat "$tmp/out5.txt" >&2; fail "a missing Content folder gave exit code $code, not 5"; }
echo "exit code 5"

echo "== install.sh"
# The scripts need the ordinary tools (sed, awk, cp); only the game itself runs on the empty PATH.
tools=(env -i "PATH=/usr/bin:/bin" "HOME=$tmp/home")
"${tools[@]}" sh "$game/install.sh" > /dev/null
entry="$tmp/home/.local/share/applications/com.kivrane.game.desktop"
[ -f "$entry" ] || fail "install.sh wrote no desktop entry"
# The folder's " " and "$" are quoted and escaped as the desktop-entry format asks: "\\$".
want="Exec=\"${exe//\$/\\\\\$}\""
got=$(grep '^Exec=' "$entry")
[ "$got" = "$want" ] || fail "the installed entry says $got, not $want"
echo "$got"
for size in 16 24 32 48 64 128 256 512; do
    [ -f "$tmp/home/.local/share/icons/hicolor/${size}x${size}/apps/com.kivrane.game.png" ] || fail "install.sh left out the ${size}px icon"
done
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$entry" || fail "the installed entry does not validate"; fi
"${tools[@]}" sh "$game/uninstall.sh" > /dev/null
[ ! -e "$entry" ] || fail "uninstall.sh left the desktop entry"
[ -z "$(find "$tmp/home/.local/share/icons" -name 'com.kivrane.game.png')" ] || fail "uninstall.sh left icons"
echo "installed and uninstalled"

if [ -n "$shot" ]; then
    echo "== in a window, 240 frames, screenshot $shot"
    [ -n "${DISPLAY:-}" ] || fail "--window needs a display (run under xvfb-run)"
    code=1
    # Xvfb now and then refuses a window its display check was granted a moment before.
    for attempt in 1 2 3; do
        set +e
        (cd "$tmp/elsewhere" && "${clean[@]}" "$exe" --frames 240 --set offline=true --set window_msaa=false \
            --data-dir "$tmp/window-data" --screenshot "$shot" > "$tmp/outw.txt" 2>&1)
        code=$?
        set -e
        [ "$code" = 0 ] && break
        [ "$code" = 139 ] || grep -q "Failed to open display\|could not open its window" "$tmp/outw.txt" || break
    done
    [ "$code" = 0 ] || { cat "$tmp/outw.txt" >&2; fail "the windowed run exited with $code"; }
    [ -s "$shot" ] || fail "no screenshot was written"
    grep -F "Window icon set" "$tmp/window-data/logs/kivrane.log" | tail -1
    echo "screenshot written"
fi
if $journeys; then
    echo "== the window journeys of tests/Kivrane.Tests, played by this package"
    [ -n "${DISPLAY:-}" ] || fail "--journeys needs a display (run under xvfb-run)"
    start=$(date +%s)
    # The tests start the program GAME_UNDER_TEST names instead of their own build. Bounded:
    # the two journeys take about a minute, building the tests half a minute more.
    if ! GAME_UNDER_TEST="$exe" timeout 300 dotnet test tests/Kivrane.Tests -nologo -v:quiet \
        --filter "FullyQualifiedName~JourneyTests&FullyQualifiedName~InTheWindow" > "$tmp/journeys.txt" 2>&1; then
        cat "$tmp/journeys.txt" >&2
        fail "the package did not play the journeys through"
    fi
    grep -E "^(Passed|Failed)!" "$tmp/journeys.txt" || true
    grep -qE "^Passed!.*Failed: +0, Passed: +2," "$tmp/journeys.txt" || { cat "$tmp/journeys.txt" >&2; fail "the two journeys did not both run and pass"; }
    echo "both journeys passed in $(( $(date +%s) - start )) s"
fi
echo "package-check.sh: all checks passed"
