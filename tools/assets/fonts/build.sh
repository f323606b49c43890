#!/usr/bin/env bash
# Fonts: assets/fonts/main-regular.ttf, main-bold.ttf (Quicksand) and fallback.ttf (DejaVu Sans),
# copied from Debian's font packages, with their licences into assets/licenses/.
#
#   main-regular.ttf  Quicksand Medium (weight 500: the 400 cut is too thin for small text on screen)
#   main-bold.ttf     Quicksand Bold
#   fallback.ttf      DejaVu Sans, for the scripts Quicksand lacks in player names: Greek, Cyrillic,
#                     Armenian, Georgian, Hebrew, Arabic (basic), IPA and most symbols; no CJK, Thai
#                     or Indic scripts
#   fallback2-cjk.ttf Droid Sans Fallback, for Chinese and Japanese names (about 4 MB)
#   fallback3-korean.ttf  NanumGothic, for Korean names (Hangul; about 4.5 MB; unmodified, since its
#                     licence reserves the font's name for modified versions such as subsets)
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
out="$repo/assets/fonts"
licenses="$repo/assets/licenses"
quicksand=/usr/share/fonts/truetype/quicksand
dejavu=/usr/share/fonts/truetype/dejavu
droid=/usr/share/fonts/truetype/droid
nanum=/usr/share/fonts/truetype/nanum

for f in "$quicksand/Quicksand-Medium.ttf" "$quicksand/Quicksand-Bold.ttf" "$dejavu/DejaVuSans.ttf" "$droid/DroidSansFallbackFull.ttf" "$nanum/NanumGothic.ttf"; do
    [[ -f "$f" ]] || { echo "missing $f: apt-get install fonts-quicksand fonts-dejavu-core fonts-droid-fallback fonts-nanum" >&2; exit 1; }
done

mkdir -p "$out" "$licenses"
cp "$quicksand/Quicksand-Medium.ttf" "$out/main-regular.ttf"
cp "$quicksand/Quicksand-Bold.ttf" "$out/main-bold.ttf"
cp "$dejavu/DejaVuSans.ttf" "$out/fallback.ttf"
cp "$droid/DroidSansFallbackFull.ttf" "$out/fallback2-cjk.ttf"
cp "$nanum/NanumGothic.ttf" "$out/fallback3-korean.ttf"

# The licence paragraph of a Debian machine-readable copyright file, as plain text.
license_text() {
    awk -v name="$2" '
        $0 == "License: " name { on = 1; next }
        on && /^[^ ]/ { exit }
        on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }
    ' "$1"
}

{
    echo "Quicksand (assets/fonts/main-regular.ttf, assets/fonts/main-bold.ttf)"
    echo "Copyright 2011 The Quicksand Project Authors"
    echo
    echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
    echo
    license_text /usr/share/doc/fonts-quicksand/copyright OFL-1.1
} > "$licenses/OFL-1.1-Quicksand.txt"

{
    echo "DejaVu Sans (assets/fonts/fallback.ttf)"
    echo "Copyright (c) 2003 by Bitstream, Inc. All Rights Reserved. Bitstream Vera is a trademark of"
    echo "Bitstream, Inc. DejaVu changes are in the public domain."
    echo
    license_text /usr/share/doc/fonts-dejavu-core/copyright bitstream-vera
} > "$licenses/DejaVu-Fonts-License.txt"

{
    echo "Droid Sans Fallback (assets/fonts/fallback2-cjk.ttf), Debian package fonts-droid-fallback"
    echo "Copyright 2006-2010 Google Corp. Droid is a trademark of Google Corp."
    echo
    cat /usr/share/common-licenses/Apache-2.0
} > "$licenses/droid-fallback-Apache-2.0.txt"

{
    echo "NanumGothic (assets/fonts/fallback3-korean.ttf), Debian package fonts-nanum"
    echo
    license_text /usr/share/doc/fonts-nanum/copyright OFL-1.1
} > "$licenses/OFL-1.1-NanumGothic.txt"

ls -l "$out"
