#!/usr/bin/env bash
# Rebuilds the game's generated assets from Debian and npm packages.
#
#   tools/assets/build-all.sh                   every part, every app
#   tools/assets/build-all.sh words check ...   only the parts named
#   tools/assets/build-all.sh --app 13          one app's word media: its pronunciations, pictures, check
#   tools/assets/build-all.sh --app 13 words    one app's pronunciations only
#
# Parts: words (pronunciations), system (system sounds), fonts, ui (icons, logo, app icon),
# flags, avatars, badges, background, pictures (the word pictures), licenses, check (measures
# every pronunciation), spelling (every word against Debian's English word lists). words, pictures and check work on every app that has words, or on those
# given with --app N (one --app per app). Needs the Debian packages listed in README.md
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
        words) "$here/sounds/build-words.sh" "${apps[@]}" ;;
        system) "$here/sounds/build-system.sh" ;;
        check) "$here/sounds/check-words.sh" "${apps[@]}" ;;
        spelling) "$python" "$here/spelling/check.py" ;;
        fonts) "$here/fonts/build.sh" ;;
        ui) npm_packages; "$python" "$here/ui/build.py" ;;
        flags) npm_packages; "$python" "$here/flags/build.py" ;;
        avatars) npm_packages; "$python" "$here/avatars/build.py" ;;
        badges) npm_packages; "$python" "$here/badges/build.py" ;;
        background) npm_packages; "$python" "$here/background/build.py" ;;
        pictures)
            if (( ${#apps[@]} )); then "$here/pictures/build.sh" --app "${apps[@]}"
            else "$here/pictures/build.sh"; fi ;;
        licenses) npm_packages; "$here/licenses.sh" ;;
        *) echo "unknown part $1" >&2; exit 2 ;;
    esac
}

apps=()
parts=()
while (( $# )); do
    case "$1" in
        --app)
            [[ "${2:-}" =~ ^[0-9]+$ ]] || { echo "--app needs an app number, one of $("$python" "$here/catalogue.py")" >&2; exit 2; }
            "$python" "$here/catalogue.py" "$2" > /dev/null
            apps+=("$2"); shift 2 ;;
        *) parts+=("$1"); shift ;;
    esac
done
if (( ! ${#parts[@]} )); then
    if (( ${#apps[@]} )); then parts=(words pictures check)
    else parts=(spelling words system fonts ui flags avatars badges background pictures licenses check); fi
fi
for part in "${parts[@]}"; do run "$part"; done
du -sh "$here/../../assets"
