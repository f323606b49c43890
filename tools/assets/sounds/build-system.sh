#!/usr/bin/env bash
# The four system sounds: assets/sounds/{correct,wrong,mastered,finish}.ogg
# system_sounds.py synthesises them; sox gives the bright ones a small room, fades the edges so
# nothing clicks and normalises the peak to -1 dBFS; oggenc writes mono Ogg Vorbis.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
build="$repo/tools/assets/build/system-sounds"
out="$repo/assets/sounds"
python="${PYTHON:-/usr/bin/python3}"

rm -rf "$build" && mkdir -p "$build" "$out"
"$python" "$here/system_sounds.py" "$build"

for name in correct wrong mastered finish; do
    case "$name" in
        wrong) room=() ;;                          # a dry knock stays soft and short
        *) room=(pad 0 0.3 reverb 20 50 30) ;;
    esac
    sox -R "$build/$name.wav" "$build/$name.room.wav" gain -6 "${room[@]}" remix - 
    sox -R "$build/$name.room.wav" "$build/$name.trim.wav" silence 1 0.001 -70d reverse silence 1 0.01 -60d reverse
    sox -R "$build/$name.trim.wav" "$build/$name.norm.wav" fade t 0.003 -0 0.04 norm -1.5
    oggenc -Q -q 4 --serial 1 -o "$out/$name.ogg" "$build/$name.norm.wav"
    printf '%-9s %5.2f s  peak %s dB\n' "$name" "$(soxi -D "$out/$name.ogg")" \
        "$(sox "$out/$name.ogg" -n stats 2>&1 | awk '/^Pk lev dB/ {print $4}')"
done
