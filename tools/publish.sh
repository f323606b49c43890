#!/usr/bin/env bash
# Release builds and packages of the desktop program under publish/ (or --out DIR), each named
# with the version set in Directory.Build.props: one folder and one archive per platform,
# self-contained (the player needs no .NET), compiled ahead of time for a quicker start (Linux,
# built on Linux, into one native program; the others ready-to-run), trimmed to what the game
# uses, the native Raylib library, the assets and the licence notices beside the program; and
# for Linux a .deb, for Windows an installer, for macOS an .app.
#
#   tools/publish.sh                       # linux-x64 win-x64 osx-x64 osx-arm64, with packages
#   tools/publish.sh linux-x64             # only some platforms
#   tools/publish.sh --single-file linux-x64
#   tools/publish.sh --no-archive --out /tmp/wordbite linux-x64
#
# Every platform builds on any machine (cross-publishing); only the machine's own can be started
# here. The runtime packs come from the package feed on first use. The .deb needs dpkg-deb, the
# Windows installer NSIS's makensis (Debian: apt-get install nsis); without them it says so and
# skips that package.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out="$root/publish"
single=false
archive=true
rids=()

usage() { sed -n '2,16p' "$0" | sed 's/^# \{0,1\}//'; }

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

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n 1)
[ -n "$version" ] || { echo "publish.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
icons="$root/packaging/icons"
mkdir -p "$out"
megabytes() { awk -v b="$(stat -c %s "$1")" 'BEGIN { printf "%.1f MB", b / 1e6 }'; }

# The Debian package: the program under /opt/wordbite, a wordbite launcher on PATH, the menu entry
# and the icon in the hicolor sizes, and the system libraries it loads declared.
make_deb() {
    local build="$1" stage pkg
    stage=$(mktemp -d)
    pkg="$stage/wordbite"
    mkdir -p "$pkg/DEBIAN" "$pkg/opt/wordbite" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/doc/wordbite"
    cp -a "$build/." "$pkg/opt/wordbite/"
    rm -f "$pkg/opt/wordbite/wordbite.desktop" "$pkg/opt/wordbite/wordbite.png"
    install -m 0755 "$root/packaging/linux/wordbite" "$pkg/usr/bin/wordbite"
    install -m 0644 "$root/packaging/linux/wordbite.desktop" "$pkg/usr/share/applications/wordbite.desktop"
    for size in 16 24 32 48 64 128 256; do
        install -D -m 0644 "$icons/wordbite-$size.png" "$pkg/usr/share/icons/hicolor/${size}x${size}/apps/wordbite.png"
    done
    cat "$root/LICENSE" - "$root/THIRD-PARTY-NOTICES.md" >"$pkg/usr/share/doc/wordbite/copyright" <<<""
    gzip -9n <"$root/CHANGELOG.md" >"$pkg/usr/share/doc/wordbite/changelog.gz"
    find "$pkg" -type d -exec chmod 0755 {} +
    find "$pkg/opt" "$pkg/usr/share" -type f -exec chmod 0644 {} +
    chmod 0755 "$pkg/opt/wordbite/Wordbite.Desktop"
    cat >"$pkg/DEBIAN/control" <<CONTROL
Package: wordbite
Version: $version
Architecture: amd64
Section: games
Priority: optional
Maintainer: The Wordbite authors <maintainers@wordbite.invalid>
Installed-Size: $(du -sk "$pkg/opt" "$pkg/usr" | awk '{s += $1} END {print s}')
Depends: libc6 (>= 2.27), libgcc-s1, libstdc++6, libicu72 | libicu76 | libicu74 | libicu71 | libicu70 | libicu67, libssl3 | libssl3t64, libgl1, libx11-6, libxcursor1, libxrandr2, libxi6, libxinerama1, libasound2 | libasound2t64
Recommends: libgl1-mesa-dri
Description: picture-and-sound vocabulary game
 Learn the words of a topic level by level: find the picture of a spoken
 word among four cards, then spell it from letter buttons. Six topics
 (animals, fruits, vegetables, colours, clothes, food), several learners,
 spaced practice and an optional shared leaderboard.
CONTROL
    dpkg-deb --root-owner-group -Zxz --build "$pkg" "$out/wordbite_${version}_amd64.deb" >/dev/null
    rm -rf "$stage"
    echo "   $out/wordbite_${version}_amd64.deb ($(megabytes "$out/wordbite_${version}_amd64.deb"))"
}

for rid in "${rids[@]}"; do
    name="wordbite-$version-$rid"
    dest="$out/$name"
    rm -rf "$dest"
    # WordbiteTrim: the project trims the framework to what the game uses (see its csproj).
    props=(-p:PublishReadyToRun=true -p:WordbiteTrim=true)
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
    echo "== $rid ($version)"
    dotnet publish "$root/src/Wordbite.Desktop/Wordbite.Desktop.csproj" -c Release -r "$rid" --self-contained \
        "${props[@]}" -o "$dest" -nologo -v quiet
    # Debug symbols of native libraries are for their makers, not for players; so are the
    # runtime's debugger and crash-dump pieces, its tracing hook and its two optional garbage
    # collectors (each used only when asked for by name): the runtime starts without them.
    find "$dest" -maxdepth 1 -name '*.pdb' ! -name 'Wordbite.*' -delete
    # A program compiled ahead of time keeps its symbols beside it, and the pdbs of assemblies it no
    # longer has: neither is for players.
    if $aot; then find "$dest" -maxdepth 1 \( -name '*.dbg' -o -name '*.pdb' \) -delete; fi
    for piece in mscordaccore mscordbi clrgc clrgcexp coreclrtraceptprovider; do
        rm -f "$dest/lib$piece.so" "$dest/lib$piece.dylib" "$dest/$piece.dll"
    done
    rm -f "$dest/createdump" "$dest/createdump.exe" "$dest/Microsoft.DiaSymReader.Native.amd64.dll"

    case "$rid" in
        win-*) exe="Wordbite.Desktop.exe"; native="raylib.dll" ;;
        osx-*) exe="Wordbite.Desktop"; native="libraylib.dylib" ;;
        *) exe="Wordbite.Desktop"; native="libraylib.so" ;;
    esac
    [ -f "$dest/$exe" ] || { echo "publish.sh: $rid: no $exe in $dest" >&2; exit 1; }
    { $single && ! $aot; } || [ -f "$dest/$native" ] || { echo "publish.sh: $rid: the native Raylib library ($native) is missing" >&2; exit 1; }
    for needed in assets/layouts/start.json assets/fonts assets/words assets/CREDITS.md assets/licenses \
        LICENSE THIRD-PARTY-NOTICES.md licenses/dotnet-LICENSE.txt licenses/dotnet-THIRD-PARTY-NOTICES.txt licenses/raylib-LICENSE.txt licenses/harfbuzz-LICENSE.txt; do
        [ -e "$dest/$needed" ] || { echo "publish.sh: $rid: $needed is missing from the build" >&2; exit 1; }
    done

    case "$rid" in
        linux-*)
            # For other distributions: the menu entry and icon to copy where the system keeps them.
            cp "$root/packaging/linux/wordbite.desktop" "$dest/wordbite.desktop"
            cp "$icons/wordbite-256.png" "$dest/wordbite.png"
            ;;
        osx-*)
            # The program, its runtime and its assets inside Wordbite.app/Contents/MacOS (the
            # assets are found beside the program), the notices also beside the bundle.
            app="$dest/Wordbite.app/Contents"
            mkdir -p "$app/MacOS" "$app/Resources"
            find "$dest" -mindepth 1 -maxdepth 1 ! -name Wordbite.app -exec mv {} "$app/MacOS/" \;
            sed "s/@VERSION@/$version/g" "$root/packaging/macos/Info.plist" >"$app/Info.plist"
            printf 'APPL????' >"$app/PkgInfo"
            cp "$icons/wordbite.icns" "$app/Resources/wordbite.icns"
            cp "$root/LICENSE" "$root/THIRD-PARTY-NOTICES.md" "$dest/"
            ;;
    esac

    if $archive; then
        case "$rid" in
            win-*) (cd "$out" && rm -f "$name.zip" && zip -qr "$name.zip" "$name") && echo "   $out/$name.zip ($(megabytes "$out/$name.zip"))" ;;
            *) tar -C "$out" -czf "$out/$name.tar.gz" "$name" && echo "   $out/$name.tar.gz ($(megabytes "$out/$name.tar.gz"))" ;;
        esac
    fi
    case "$rid" in
        linux-x64)
            if command -v dpkg-deb >/dev/null 2>&1; then make_deb "$dest"
            else echo "   (no .deb: dpkg-deb is not installed)"; fi
            ;;
        win-x64)
            if command -v makensis >/dev/null 2>&1; then
                setup="$out/wordbite-$version-win-x64-setup.exe"
                makensis -V2 -DVERSION="$version" -DSRCDIR="$dest" -DOUTFILE="$setup" -DICON="$icons/wordbite.ico" \
                    "$root/packaging/windows/wordbite.nsi" >/dev/null
                echo "   $setup ($(megabytes "$setup"))"
            else
                echo "   (no installer: makensis is not installed; on Debian: apt-get install nsis)"
            fi
            ;;
    esac
    echo "   $dest ($(du -sh "$dest" | cut -f1))"
done
