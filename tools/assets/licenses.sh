#!/usr/bin/env bash
# Licence texts of the build-time sources into assets/licenses/ (the fonts' own licences are
# written by fonts/build.sh, beside the font files they cover).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
out="$repo/assets/licenses"
modules="$here/packages/node_modules"
mkdir -p "$out"

{
    echo "The word pronunciations under assets/apps/*/words/*/sounds/ were spoken by the Festival Speech"
    echo "Synthesis System with the voice cmu_us_slt_arctic_hts (Debian packages festival and"
    echo "festvox-us-slt-hts). Their copyright files follow, unchanged."
    echo
    echo "=== festvox-us-slt-hts ==="
    cat /usr/share/doc/festvox-us-slt-hts/copyright
    echo
    echo "=== festival ==="
    cat /usr/share/doc/festival/copyright
} > "$out/Festival-and-SLT-HTS-voice.txt"

# The Fluent Emoji licence (assets/licenses/fluentui-emoji-MIT.txt) comes with the word pictures
# build, which uses the same package.

if [[ -d "$modules/flag-icons" ]]; then
    {
        echo "Country flags under assets/flags/ (rasterised from the npm package flag-icons)."
        echo
        cat "$modules/flag-icons/LICENSE"
    } > "$out/flag-icons-MIT.txt"
fi
ls "$out"

