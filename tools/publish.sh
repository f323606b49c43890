#!/usr/bin/env bash
# Release builds of the desktop program, one folder (and one archive) per platform under publish/:
# self-contained (the player needs no .NET), compiled ahead of time for a quicker start (Linux
# into one native program, the others ready-to-run), with
# the native Raylib library and the assets (credits and licences included) beside the program.
#
#   tools/publish.sh                       # linux-x64 win-x64 osx-x64 osx-arm64
#   tools/publish.sh linux-x64             # only some platforms
#   tools/publish.sh --single-file linux-x64
#   tools/publish.sh --no-archive --out /tmp/wordbite linux-x64
#
# Every platform builds on any machine (cross-publishing); only the machine's own can be started
# here. The runtime packs come from the package feed on first use.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/publish"
single=false
archive=true
rids=()

usage() { sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; }

while [ $# -gt 0 ]; do
    case "$1" in
        --out) out=$(mkdir -p "$2" && cd "$2" && pwd); shift 2 ;;
        --single-file) single=true; shift ;;
        --no-archive) archive=false; shift ;;
        -h|--help) usage; exit 0 ;;
        -*) echo "publish.sh: unknown option $1 (try --help)" >&2; exit 2 ;;
        linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
        *) echo "publish.sh: unknown platform $1 (linux-x64, win-x64, osx-x64 or osx-arm64)" >&2; exit 2 ;;
    esac
done
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)

for rid in "${rids[@]}"; do
    name="wordbite-$rid"
    dest="$out/$name"
    rm -rf "$dest"
    props=(-p:PublishReadyToRun=true)
    # Linux built on Linux is compiled ahead of time into one native program (the project says so),
    # which needs clang; every other build is ready-to-run.
    aot=false
    if [[ "$rid" == linux-* && "$(uname -s)" == Linux ]]; then
        if command -v clang >/dev/null 2>&1; then
            aot=true
        else
            echo "publish.sh: $rid: no clang, so ready-to-run instead of compiled ahead of time (apt-get install clang zlib1g-dev)" >&2
            props+=(-p:PublishAot=false)
        fi
    fi
    # One file holding the program and its libraries (native ones unpack themselves on first start);
    # the assets stay a folder beside it. A program compiled ahead of time is one file already.
    $single && ! $aot && props+=(-p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true)
    echo "== $rid"
    dotnet publish "$root/src/Wordbite.Desktop/Wordbite.Desktop.csproj" -c Release -r "$rid" --self-contained \
        "${props[@]}" -o "$dest" -nologo -v quiet

    case "$rid" in
        win-*) exe="Wordbite.Desktop.exe"; native="raylib.dll" ;;
        osx-*) exe="Wordbite.Desktop"; native="libraylib.dylib" ;;
        *) exe="Wordbite.Desktop"; native="libraylib.so" ;;
    esac
    [ -f "$dest/$exe" ] || { echo "publish.sh: $rid: no $exe in $dest" >&2; exit 1; }
    { $single && ! $aot; } || [ -f "$dest/$native" ] || { echo "publish.sh: $rid: the native Raylib library ($native) is missing" >&2; exit 1; }
    for needed in assets/layouts/start.json assets/fonts assets/words assets/CREDITS.md; do
        [ -e "$dest/$needed" ] || { echo "publish.sh: $rid: $needed is missing from the build" >&2; exit 1; }
    done

    if $archive; then
        case "$rid" in
            win-*) (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name") && echo "   $out/$name.zip" ;;
            *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" && echo "   $out/$name.tar.gz" ;;
        esac
    fi
    echo "   $dest ($(du -sh "$dest" | cut -f1))"
done
