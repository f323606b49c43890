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
#   scripts/          Noto Sans (UI cuts where Noto has them) for the scripts the others lack or draw
#                     poorly: Arabic, Hebrew, the Indic scripts, Thai, Lao, Khmer, Myanmar, ...;
#                     scripts.txt beside them says which Unicode blocks each one is for, so that a
#                     font is opened only when a text has a character of its blocks
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
out="$repo/assets/fonts"
licenses="$repo/assets/licenses"
quicksand=/usr/share/fonts/truetype/quicksand
dejavu=/usr/share/fonts/truetype/dejavu
droid=/usr/share/fonts/truetype/droid
nanum=/usr/share/fonts/truetype/nanum
noto="${NOTO_FONTS:-/usr/share/fonts/truetype/noto}"
noto_doc="${NOTO_DOC:-/usr/share/doc/fonts-noto-core}"

# Script fonts: the Noto family, then the Unicode blocks it is drawn for.
scripts=(
    "NotoSansArabicUI 0600-06FF 0750-077F 0870-089F 08A0-08FF FB50-FDFF FE70-FEFF"
    "NotoSansHebrew 0590-05FF FB1D-FB4F"
    "NotoSansSyriac 0700-074F 0860-086F"
    "NotoSansThaana 0780-07BF"
    "NotoSansDevanagariUI 0900-097F A8E0-A8FF 1CD0-1CFF"
    "NotoSansBengaliUI 0980-09FF"
    "NotoSansGurmukhiUI 0A00-0A7F"
    "NotoSansGujaratiUI 0A80-0AFF"
    "NotoSansOriyaUI 0B00-0B7F"
    "NotoSansTamilUI 0B80-0BFF"
    "NotoSansTeluguUI 0C00-0C7F"
    "NotoSansKannadaUI 0C80-0CFF"
    "NotoSansMalayalamUI 0D00-0D7F"
    "NotoSansSinhalaUI 0D80-0DFF"
    "NotoSansThaiUI 0E00-0E7F"
    "NotoSansLaoUI 0E80-0EFF"
    "NotoSerifTibetan 0F00-0FFF"
    "NotoSansMyanmarUI 1000-109F AA60-AA7F A9E0-A9FF"
    "NotoSansGeorgian 10A0-10FF 1C90-1CBF 2D00-2D2F"
    "NotoSansArmenian 0530-058F FB13-FB17"
    "NotoSansEthiopic 1200-139F 2D80-2DDF AB00-AB2F"
    "NotoSansCherokee 13A0-13FF AB70-ABBF"
    "NotoSansCanadianAboriginal 1400-167F 18B0-18FF"
    "NotoSansKhmerUI 1780-17FF 19E0-19FF"
    "NotoSansTifinagh 2D30-2D7F"
    "NotoSansAdlam 1E900-1E95F"
)

for f in "$quicksand/Quicksand-Medium.ttf" "$quicksand/Quicksand-Bold.ttf" "$dejavu/DejaVuSans.ttf" "$droid/DroidSansFallbackFull.ttf" "$nanum/NanumGothic.ttf"; do
    [[ -f "$f" ]] || { echo "missing $f: apt-get install fonts-quicksand fonts-dejavu-core fonts-droid-fallback fonts-nanum" >&2; exit 1; }
done

for entry in "${scripts[@]}"; do
    family="${entry%% *}"
    [[ -f "$noto/$family-Regular.ttf" ]] || { echo "missing $noto/$family-Regular.ttf: apt-get install fonts-noto-core fonts-noto-ui-core" >&2; exit 1; }
done

mkdir -p "$out" "$licenses"
cp "$quicksand/Quicksand-Medium.ttf" "$out/main-regular.ttf"
cp "$quicksand/Quicksand-Bold.ttf" "$out/main-bold.ttf"
cp "$dejavu/DejaVuSans.ttf" "$out/fallback.ttf"
cp "$droid/DroidSansFallbackFull.ttf" "$out/fallback2-cjk.ttf"
cp "$nanum/NanumGothic.ttf" "$out/fallback3-korean.ttf"

# The licence paragraph of a Debian machine-readable copyright file, as plain text: the first
# "License:" line of that name with the text under it (a bare one only names the licence).
license_text() {
    awk -v name="$2" '
        on && /^[^ ]/ { exit }
        on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print; next }
        $0 == "License: " name { if ((getline line) > 0 && line ~ /^ /) { on = 1; sub(/^ /, "", line); print (line == "." ? "" : line) } }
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

# Each script font as it stands (the OFL allows unmodified copies under their own names); a family
# without a bold cut is listed for both weights.
rm -rf "$out/scripts"
mkdir -p "$out/scripts"
{
    echo "# regular-file bold-file blocks (hexadecimal first-last); written by tools/assets/fonts/build.sh"
    for entry in "${scripts[@]}"; do
        read -r family blocks <<<"$entry"
        cp "$noto/$family-Regular.ttf" "$out/scripts/"
        bold="$family-Regular.ttf"
        if [[ -f "$noto/$family-Bold.ttf" ]]; then cp "$noto/$family-Bold.ttf" "$out/scripts/"; bold="$family-Bold.ttf"; fi
        echo "$family-Regular.ttf $bold $blocks"
    done
} > "$out/scripts/scripts.txt"

{
    echo "Noto Sans and Noto Serif Tibetan (assets/fonts/scripts/), Debian packages fonts-noto-core and"
    echo "fonts-noto-ui-core, unmodified"
    echo "Copyright 2010, 2012-2020 Google Inc.; 2015-2020 Google LLC."
    echo
    echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
    echo
    license_text "$noto_doc/copyright" OFL-1.1
} > "$licenses/OFL-1.1-Noto.txt"

ls -l "$out" "$out/scripts"
