#!/usr/bin/env bash
# Pronunciations of every app's words: assets/apps/<app>/words/<level>/sounds/<wordID>.ogg
#
#   build-words.sh            every app that has words
#   build-words.sh 13 15      only those apps
#
# Festival with the HTS voice cmu_us_slt_arctic_hts speaks each word (lexicon fixes in
# lexicon.scm, respellings in spoken.tsv, both shared by every app); sox trims the silence at both
# ends, removes rumble, fades the edges by a few milliseconds so playback never clicks, and
# normalises the peak to -1 dBFS; oggenc writes mono Ogg Vorbis. check-words.sh then measures
# every file.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
python="${PYTHON:-/usr/bin/python3}"

for tool in festival sox oggenc; do
    command -v "$tool" >/dev/null || { echo "missing $tool (see README: Rebuilding the assets)" >&2; exit 1; }
done

rate=0.85          # HTS speaking rate (1 = the voice's own)
min_secs=0.35      # "egg" and "fig" are blips; trailing silence brings them up to this

# The catalogue spelling is what the player sees; a few words read better respelled.
declare -A spoken
while IFS=$'\t' read -r word text; do
    [[ -z "$word" || "$word" == \#* ]] && continue
    spoken["$word"]="$text"
done < "$here/spoken.tsv"

build_app() {
    local app="$1"
    local list="$here/words/$app.tsv"
    local build="$repo/tools/assets/build/sounds/$app"
    local out="$repo/assets/apps/$app/words"
    [[ -f "$list" ]] || { echo "no word list $list" >&2; exit 1; }
    # The file names come from the word list; one that drifted from the game's catalogue would
    # give a word another word's voice.
    "$python" "$repo/tools/assets/catalogue.py" --check "$app:$list"

    rm -rf "$build" && mkdir -p "$build/raw"
    local script="$build/speak.scm"
    {
        echo '(voice_cmu_us_slt_arctic_hts)'
        echo "(load \"$here/lexicon.scm\")"
        # a little slower than the voice's natural pace: these are single words for learners
        echo "(set! hts_engine_params (append hts_engine_params '((\"-r\" $rate))))"
        tail -n +2 "$list" | while IFS=$'\t' read -r level id word; do
            text="${spoken[$word]:-$word}"
            echo "(utt.save.wave (utt.synth (Utterance Text \"${text//\"/}\")) \"$build/raw/${level}_${id}.wav\" 'riff)"
        done
    } > "$script"
    festival -b "$script"

    tail -n +2 "$list" | while IFS=$'\t' read -r level id word; do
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
        oggenc -Q -q 3 --serial "$((app * 10000 + level * 100 + id))" -o "$out/$level/sounds/$id.ogg" "$clean"
    done
    echo "app $app: wrote $(tail -n +2 "$list" | wc -l) pronunciations under assets/apps/$app/words/*/sounds/"
}

apps=("$@")
(( ${#apps[@]} )) || read -ra apps <<< "$("$python" "$repo/tools/assets/catalogue.py")"
for app in "${apps[@]}"; do build_app "$app"; done
