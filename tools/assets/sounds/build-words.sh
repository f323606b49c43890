#!/usr/bin/env bash
# Pronunciations of the 99 words: assets/words/<level>/sounds/<wordID>.ogg
#
# Festival with the HTS voice cmu_us_slt_arctic_hts speaks each word (lexicon fixes in
# lexicon.scm, respellings in spoken.tsv); sox trims the silence at both ends, removes rumble,
# fades the edges by a few milliseconds so playback never clicks, and normalises the peak to -1 dBFS;
# oggenc writes mono Ogg Vorbis. check-words.sh then measures every file.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
build="$repo/tools/assets/build/sounds"
out="$repo/assets/words"

for tool in festival sox oggenc; do
    command -v "$tool" >/dev/null || { echo "missing $tool (see README: Rebuilding the assets)" >&2; exit 1; }
done

rate=0.85          # HTS speaking rate (1 = the voice's own)
min_secs=0.35      # "egg" and "fig" are blips; trailing silence brings them up to this

# The file names come from words.tsv; a word list that drifted from the game's catalogue would
# give a word another word's voice.
"${PYTHON:-/usr/bin/python3}" - "$here/words.tsv" "$repo/src/Wordbite.Game/state/Catalogue.cs" <<'PY'
import re, sys
tsv, source = sys.argv[1], open(sys.argv[2]).read()
block = source[source.index("[19] ="):]
block = block[:block.index("}.ToFrozen")]
catalogue = [(level, wid, word)
             for level, row in enumerate((r for r in re.findall(r"\[([^\[\]]*)\]", block) if '"' in r), 1)
             for wid, word in enumerate(re.findall(r'"([^"]*)"', row), 1)]
listed = [(int(l), int(i), w) for l, i, w in (line.rstrip("\n").split("\t") for line in open(tsv).readlines()[1:])]
if listed != catalogue:
    diff = [f"{a} != {b}" for a, b in zip(listed, catalogue) if a != b][:5]
    sys.exit(f"words.tsv does not match app 19's catalogue ({len(listed)} vs {len(catalogue)} words): {diff}")
PY

rm -rf "$build" && mkdir -p "$build/raw"

# The catalogue spelling is what the player sees; a few words read better respelled.
declare -A spoken
while IFS=$'\t' read -r word text; do
    [[ -z "$word" || "$word" == \#* ]] && continue
    spoken["$word"]="$text"
done < "$here/spoken.tsv"

script="$build/speak.scm"
{
    echo '(voice_cmu_us_slt_arctic_hts)'
    echo "(load \"$here/lexicon.scm\")"
    # a little slower than the voice's natural pace: these are single words for learners
    echo "(set! hts_engine_params (append hts_engine_params '((\"-r\" $rate))))"
    tail -n +2 "$here/words.tsv" | while IFS=$'\t' read -r level id word; do
        text="${spoken[$word]:-$word}"
        echo "(utt.save.wave (utt.synth (Utterance Text \"${text//\"/}\")) \"$build/raw/${level}_${id}.wav\" 'riff)"
    done
} > "$script"
festival -b "$script"

tail -n +2 "$here/words.tsv" | while IFS=$'\t' read -r level id word; do
    raw="$build/raw/${level}_${id}.wav"
    clean="$build/${level}_${id}.wav"
    # silence: drop everything quieter than -60 dB (weak fricatives such as the f of "fish" sit near -55 dB) before the first and after the last sound;
    # a 30 ms pad keeps the onset of plosives ("pizza", "tea") intact.
    trimmed="$build/${level}_${id}.trim.wav"
    sox -R "$raw" -c 1 "$trimmed" \
        gain -3 highpass 70 \
        silence 1 0.01 -60d reverse silence 1 0.01 -60d reverse \
        pad 0.03 0.05
    secs="$(soxi -D "$trimmed")"
    tail_pad="$(awk -v s="$secs" -v m="$min_secs" 'BEGIN { print (s < m) ? m - s : 0 }')"
    # a second pass: fade-out needs the trimmed length
    sox -R "$trimmed" "$clean" fade t 0.005 -0 0.02 pad 0 "$tail_pad" gain -3 norm -1
    mkdir -p "$out/$level/sounds"
    oggenc -Q -q 3 --serial "$((level * 100 + id))" -o "$out/$level/sounds/$id.ogg" "$clean"
done

echo "wrote $(tail -n +2 "$here/words.tsv" | wc -l) pronunciations under assets/words/*/sounds/"
