#!/usr/bin/env bash
# Remakes the program's icons for the packages from assets/icon.png (256 x 256): the hicolor PNG
# sizes of the .deb, the Windows .ico (the exe's own icon and the installer's) and the macOS .icns.
# Needs ImageMagick and icnsutils (Debian: apt-get install imagemagick icnsutils). The results
# are committed, so a build needs neither.
set -euo pipefail
cd "$(dirname "$0")"
sizes=(16 24 32 48 64 128 256)
for s in "${sizes[@]}"; do
    convert ../../assets/icon.png -filter Lanczos -resize "${s}x${s}" -strip "PNG32:wordbite-$s.png"
done
convert $(printf 'wordbite-%s.png ' "${sizes[@]}") wordbite.ico
png2icns wordbite.icns wordbite-16.png wordbite-32.png wordbite-48.png wordbite-128.png wordbite-256.png >/dev/null
