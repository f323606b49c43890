#!/usr/bin/env bash
# Rebuilds the game's generated assets from Debian and npm packages.
#
#   tools/assets/build-all.sh                 every part
#   tools/assets/build-all.sh sounds ui ...   only the parts named
#
# Parts: words (pronunciations), system (system sounds), fonts, ui (icons, logo, app icon),
# flags, avatars, badges, background, pictures (the word pictures, when their build exists),
# licenses, check (measures every pronunciation). Needs the Debian packages listed in README.md
# ("Rebuilding the assets"); npm packages are installed here on first use.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
python=/usr/bin/python3      # Debian's, which has python3-pil

npm_packages() {
    if [[ ! -d "$here/packages/node_modules/fluentui-emoji" || ! -d "$here/packages/node_modules/flag-icons" ]]; then
        (cd "$here/packages" && npm ci --no-audit --no-fund)
    fi
}

run() {
    echo "== $1"
    case "$1" in
        words) "$here/sounds/build-words.sh" ;;
        system) "$here/sounds/build-system.sh" ;;
        check) "$here/sounds/check-words.sh" ;;
        fonts) "$here/fonts/build.sh" ;;
        ui) npm_packages; "$python" "$here/ui/build.py" ;;
        flags) npm_packages; "$python" "$here/flags/build.py" ;;
        avatars) npm_packages; "$python" "$here/avatars/build.py" ;;
        badges) npm_packages; "$python" "$here/badges/build.py" ;;
        background) npm_packages; "$python" "$here/background/build.py" ;;
        pictures)
            if [[ -x "$here/pictures/build.sh" ]]; then "$here/pictures/build.sh"
            else echo "no tools/assets/pictures/build.sh: word pictures left as they are"; fi ;;
        licenses) npm_packages; "$here/licenses.sh" ;;
        *) echo "unknown part $1" >&2; exit 2 ;;
    esac
}

parts=("$@")
(( ${#parts[@]} )) || parts=(words system fonts ui flags avatars badges background pictures licenses check)
for part in "${parts[@]}"; do run "$part"; done
du -sh "$here/../../assets"
