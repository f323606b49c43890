#!/usr/bin/env bash
# Measures every pronunciation of every app (or of the apps named: check-words.sh 13 15) and
# prints one row per word: duration, peak and RMS level, the rough dominant frequency and, when
# pocketsphinx is installed, which of the app's words a speech recogniser limited to them hears (a stand-in for a listener: a wrong or empty answer flags a
# clip to listen to). Exits non-zero when a file is missing, shorter than 0.3 s or longer than
# 2.5 s, clips, or is near-silent (an empty spectrum reads as RMS below -40 dB); a recogniser
# miss is only reported.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
repo="$(cd "$here/../../.." && pwd)"
work="$repo/tools/assets/build/sounds-check"
model=/usr/share/pocketsphinx/model/en-us

declare -A spoken
while IFS=$'\t' read -r word text; do
    [[ -z "$word" || "$word" == \#* ]] && continue
    spoken["$word"]="$text"
done < "$here/spoken.tsv"

check_app() {
    local app="$1"
    local list="$here/words/$app.tsv"
    echo "== app $app"
    listen=0
    if command -v pocketsphinx_continuous >/dev/null && [[ -d "$model" ]]; then
        listen=1
        mkdir -p "$work"
        {
            echo '#JSGF V1.0;'; echo "grammar app$app;"
            printf 'public <word> = '
            tail -n +2 "$list" | while IFS=$'\t' read -r _ _ word; do echo "${spoken[$word]:-$word}"; done \
                | paste -sd'|' | sed 's/|/ | /g; s/$/;/'
        } > "$work/words.gram"
        # the recogniser's dictionary lacks the words the voice needed lexicon entries for as well
        { cat "$model/cmudict-en-us.dict"; cat "$here/recogniser.dict"; } > "$work/words.dict"
    fi

    misses=0
    printf '%-5s %-3s %-16s %6s %8s %8s %8s  %-8s %s\n' level id word secs peak_dB rms_dB freq_Hz verdict heard
    while IFS=$'\t' read -r level id word; do
        file="$repo/assets/apps/$app/words/$level/sounds/$id.ogg"
        if [[ ! -s "$file" ]]; then
            printf '%-5s %-3s %-16s %s\n' "$level" "$id" "$word" MISSING; bad=1; continue
        fi
        stats="$(sox "$file" -n stats 2>&1)"
        stat="$(sox "$file" -n stat 2>&1)"
        secs="$(soxi -D "$file")"
        peak="$(awk '/^Pk lev dB/ {print $4}' <<< "$stats")"
        rms="$(awk '/^RMS lev dB/ {print $4}' <<< "$stats")"
        freq="$(awk -F: '/Rough   frequency/ {gsub(/ /,"",$2); print $2}' <<< "$stat")"
        verdict="$(awk -v s="$secs" -v p="$peak" -v r="$rms" 'BEGIN {
            v = "ok";
            if (s < 0.3) v = "TOO-SHORT"; else if (s > 2.5) v = "TOO-LONG";
            else if (p > -0.1) v = "CLIPS"; else if (r < -40) v = "SILENT";
            print v }')"
        [[ "$verdict" == ok ]] || bad=1
        heard="-"
        if (( listen )); then
            sox "$file" -r 16000 -b 16 -c 1 "$work/clip.wav"
            heard="$(pocketsphinx_continuous -hmm "$model/en-us" -dict "$work/words.dict" -jsgf "$work/words.gram" \
                -infile "$work/clip.wav" 2>/dev/null | tail -1)"
            if [[ "$heard" != "${spoken[$word]:-$word}" ]]; then heard="MISHEARD as '${heard}'"; misses=$((misses + 1)); else heard=yes; fi
        fi
        printf '%-5s %-3s %-16s %6.2f %8s %8s %8s  %-8s %s\n' "$level" "$id" "$word" "$secs" "$peak" "$rms" "$freq" "$verdict" "$heard"
    done < <(tail -n +2 "$list")

    (( listen )) && echo "app $app: recogniser misses: $misses of $(tail -n +2 "$list" | wc -l)"
    total_misses=$((total_misses + misses))
}

bad=0
total_misses=0
apps=("$@")
(( ${#apps[@]} )) || read -ra apps <<< "$("${PYTHON:-/usr/bin/python3}" "$repo/tools/assets/catalogue.py")"
for app in "${apps[@]}"; do check_app "$app"; done
exit "$bad"
