#!/usr/bin/env bash
# Builds the self-contained packages of the game into dist/ (git-ignored):
#   dist/kivrane-VERSION-linux-x64.tar.gz   dist/kivrane-VERSION-win-x64.zip
# Each unpacks into one folder with the program (a single file with the .NET runtime inside,
# trimmed to what the game uses and compiled ahead of time), the native raylib and SQLite
# libraries beside it, the Content folder, a read-me, the third-party notices and, for Linux, a desktop entry, the icon and AppStream
# metadata with install.sh/uninstall.sh for the application menu.
#
#   bash tools/package.sh                 both packages
#   bash tools/package.sh --rid linux-x64 one of them (repeatable)
#
# The archives are the same byte for byte when nothing changed: file times are the last commit's.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

rids=()
while [ $# -gt 0 ]; do
    case "$1" in
        --rid)
            [ $# -ge 2 ] || { echo "package.sh: --rid needs linux-x64 or win-x64" >&2; exit 2; }
            case "$2" in linux-x64|win-x64) rids+=("$2") ;; *) echo "package.sh: unknown --rid '$2' (linux-x64 or win-x64)" >&2; exit 2 ;; esac
            shift 2 ;;
        *) echo "package.sh: unknown option '$1' (--rid linux-x64|win-x64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64)

version=$(dotnet msbuild src/Kivrane/Kivrane.csproj -getProperty:Version)
epoch=$(git log -1 --format=%ct 2>/dev/null || date +%s)
id=com.kivrane.game

fail() { echo "package.sh: $*" >&2; exit 1; }

# The release the AppStream metadata names must be this version, or stores show a stale one.
grep -q "<release version=\"$version\"" packaging/linux/$id.metainfo.xml \
    || fail "packaging/linux/$id.metainfo.xml has no <release version=\"$version\">; add this release there"

# ELF x86-64 (class 2, machine 0x3e) or PE x86-64 (machine 0x8664), read from the headers.
is_elf_x64() { [ "$(od -An -tx1 -N4 "$1" | tr -d ' ')" = 7f454c46 ] && [ "$(od -An -tx1 -j4 -N1 "$1" | tr -d ' ')" = 02 ] \
    && [ "$(od -An -tx1 -j18 -N2 "$1" | tr -d ' ')" = 3e00 ]; }
is_pe_x64() {
    [ "$(od -An -c -N2 "$1" | tr -d ' ')" = MZ ] || return 1
    local at; at=$(od -An -tu4 -j60 -N4 "$1" | tr -d ' ')
    [ "$(od -An -tx1 -j"$at" -N6 "$1" | tr -d ' ')" = 504500006486 ]
}

# The read-me with this version in its title, the title's underline as long as the title.
readme() { sed "s/@VERSION@/$version/" "$1" | awk 'NR == 2 { u = ""; for (i = 0; i < length(t); i++) u = u "="; print u; next } { t = $0; print }'; }

for rid in "${rids[@]}"; do
    name="kivrane-$version-$rid"
    work="dist/.work/$rid"
    stage="$work/$name"
    rm -rf "$work"
    mkdir -p "$stage"
    start=$(date +%s)
    extra=()
    [ "$rid" = win-x64 ] && extra+=(-p:WindowsGuiExe=true)
    # Native libraries stay beside the program rather than inside it: bundled, the runtime would
    # unpack them into the user's home on the first start (~/.net, %TEMP%) and leave them there.
    # The symbols are embedded so a fault in the log still names its source line. Trimmed, the
    # framework and the libraries keep only what the game reaches (Kivrane.csproj says what stays
    # whole): less code mapped and touched at the start.
    dotnet publish src/Kivrane/Kivrane.csproj -c Release -r "$rid" --self-contained \
        -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false \
        -p:DebugType=embedded "${extra[@]}" -o "$work/publish" -nologo -v:quiet
    echo "package.sh: published $rid in $(( $(date +%s) - start )) s"

    # The score server runs inside the game: its own start-up file and the web server's IIS module
    # come along with its project but are never used.
    rm -f "$work/publish/Kivrane.Server.runtimeconfig.json" "$work/publish/aspnetcorev2_inprocess.dll"
    cp -R "$work/publish/." "$stage/"
    rm -rf "$work/publish"

    deps="src/Kivrane/obj/Release/net10.0/$rid/Kivrane.deps.json"
    [ -f "$deps" ] || fail "no $deps after publishing; cannot list the shipped packages"
    dotnet run -c Release --project tools/Packaging -- notices "$deps" "$stage" "Kivrane $version" packaging/licenses
    if [ -f LICENSE ]; then cp LICENSE "$stage/LICENSE.txt"; else echo "package.sh: warning: no LICENSE at the repository root, so the package carries no licence of the game's own" >&2; fi

    case "$rid" in
        linux-x64)
            readme packaging/README-linux.txt > "$stage/README.txt"
            cp packaging/linux/$id.desktop packaging/linux/$id.metainfo.xml "$stage/"
            cp packaging/linux/install.sh packaging/linux/uninstall.sh "$stage/"
            for size in 16 24 32 48 64 128 256 512; do
                mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
                cp "$stage/Content/icons/kivrane_$size.png" "$stage/icons/hicolor/${size}x${size}/apps/$id.png"
            done
            exe=Kivrane; natives=(libraylib.so libe_sqlite3.so); check=is_elf_x64
            ;;
        win-x64)
            readme packaging/README-windows.txt | sed 's/$/\r/' > "$stage/README.txt"
            sed 's/$/\r/' "$stage/THIRD-PARTY-NOTICES.txt" > "$stage/THIRD-PARTY-NOTICES.txt.crlf"
            mv "$stage/THIRD-PARTY-NOTICES.txt.crlf" "$stage/THIRD-PARTY-NOTICES.txt"
            # Two names that differ only in case are one file on Windows: Explorer would stop to
            # ask which to keep. The two are the same text, and the game finds either by either name.
            if [ -f "$stage/Content/xml/lang_english.xml" ] && [ -f "$stage/Content/xml/lang_English.xml" ]; then
                cmp -s "$stage/Content/xml/lang_english.xml" "$stage/Content/xml/lang_English.xml" \
                    || fail "Content/xml/lang_english.xml and lang_English.xml differ; a Windows package can hold only one"
                rm "$stage/Content/xml/lang_english.xml"
            fi
            dupes=$(cd "$stage" && find . | tr '[:upper:]' '[:lower:]' | sort | uniq -d)
            [ -z "$dupes" ] || fail "names that differ only in case cannot share a Windows folder: $dupes"
            exe=Kivrane.exe; natives=(raylib.dll e_sqlite3.dll); check=is_pe_x64
            ;;
    esac

    # What a start needs: the program, its two native libraries for this platform, the content.
    for f in "$exe" "${natives[@]}"; do
        [ -f "$stage/$f" ] || fail "$rid: $f is missing from the package"
        $check "$stage/$f" || fail "$rid: $f is not an x86-64 binary for $rid"
    done
    for f in Content/scenes Content/icons/kivrane_512.png Content/fonts/DejaVuSans-Bold.ttf Content/flags THIRD-PARTY-NOTICES.txt README.txt; do
        [ -e "$stage/$f" ] || fail "$rid: $f is missing from the package"
    done
    if [ "$rid" = linux-x64 ]; then
        if command -v appstreamcli >/dev/null 2>&1; then appstreamcli validate --no-net --explain "$stage/$id.metainfo.xml" >/dev/null \
            || { appstreamcli validate --no-net "$stage/$id.metainfo.xml" >&2; fail "the AppStream metadata does not validate"; }
        else echo "package.sh: appstreamcli is not installed; the AppStream metadata was not validated" >&2; fi
        if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate "$stage/$id.desktop" || fail "the desktop entry does not validate"
        else echo "package.sh: desktop-file-validate is not installed; the desktop entry was not validated" >&2; fi
    fi

    # Fixed owners, modes and times, so that the archive depends only on what is in it.
    find "$stage" -type d -exec chmod 755 {} + ; find "$stage" -type f -exec chmod 644 {} +
    [ "$rid" = linux-x64 ] && chmod 755 "$stage/Kivrane" "$stage/install.sh" "$stage/uninstall.sh" "$stage"/*.so
    find "$stage" -exec touch -h -d "@$epoch" {} +
    mkdir -p dist
    case "$rid" in
        linux-x64)
            out="dist/$name.tar.gz"
            tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$epoch" -C "$work" -cf - "$name" | gzip -n -9 > "$out.tmp"
            ;;
        win-x64)
            out="dist/$name.zip"
            rm -f "$out.tmp"
            (cd "$work" && find "$name" -print | LC_ALL=C sort | TZ=UTC zip -X -9 -q "$root/$out.tmp" -@)
            ;;
    esac
    mv "$out.tmp" "$out"
    echo "package.sh: $out ($(du -k "$out" | cut -f1) KiB, $(du -sk "$stage" | cut -f1) KiB unpacked)"
done
