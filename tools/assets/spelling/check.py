#!/usr/bin/env python3
"""Checks the spelling of every app's words against Debian's English word lists.

    spelling/check.py          every app that has words

A word passes when each of its parts (split at blanks and hyphens) is in wbritish's or
wamerican's list (/usr/share/dict) or is accepted by hunspell's en_GB or en_US dictionary, as it
is written. Any other word must be listed in kept.tsv beside this script with the reason it is
right all the same (a proper name written in lower case like every word of the game, a fruit the
dictionaries lack, ...); kept.tsv also notes real words kept on purpose where another spelling is
common. The check fails on a word that is neither found nor kept, and on a kept entry that names
no word of its app. It cannot see a real word used for the wrong thing ("lama" for the llama):
those were put right in the catalogue, which lists them among its former spellings.

Needs: wbritish, wamerican, hunspell, hunspell-en-gb, hunspell-en-us (Debian).
"""
import re
import subprocess
import sys
from pathlib import Path

here = Path(__file__).resolve().parent
sys.path.insert(0, str(here.parent))
import catalogue  # noqa: E402

LISTS = [Path("/usr/share/dict/british-english"), Path("/usr/share/dict/american-english")]
HUNSPELL = ["en_GB", "en_US"]


def kept() -> dict[tuple[int, str], str]:
    table = {}
    for line in (here / "kept.tsv").read_text().splitlines():
        if line.strip() and not line.startswith("#"):
            app, word, reason = line.split("\t")
            table[(int(app), word)] = reason
    return table


def unknown_to_hunspell(words: set[str], dictionary: str) -> set[str]:
    out = subprocess.run(["hunspell", "-d", dictionary, "-l"], input="\n".join(sorted(words)) + "\n",
                         capture_output=True, text=True, check=True).stdout
    return set(out.split())


def main() -> int:
    missing = [str(p) for p in LISTS if not p.exists()]
    if missing:
        print(f"missing word lists {', '.join(missing)} (apt-get install wbritish wamerican)", file=sys.stderr)
        return 1
    listed = set()
    for path in LISTS:
        listed |= {line.strip() for line in path.read_text(encoding="utf-8").splitlines()}
    table = catalogue.apps()
    parts = {p for words in table.values() for _, _, w in words for p in re.split(r"[ -]", w) if p}
    parts |= {p.capitalize() for p in parts}
    try:
        rejected = set.intersection(*(unknown_to_hunspell(parts, d) for d in HUNSPELL))
    except (FileNotFoundError, subprocess.CalledProcessError) as e:
        print(f"hunspell with en_GB and en_US is needed (apt-get install hunspell hunspell-en-gb hunspell-en-us): {e}", file=sys.stderr)
        return 1

    def found(part: str) -> bool:
        return part in listed or part not in rejected

    reasons = kept()
    failed = False
    for app, words in sorted(table.items()):
        names = {w for _, _, w in words}
        for level, word_id, word in words:
            odd = [p for p in re.split(r"[ -]", word) if p and not found(p)]
            if not odd:
                if (app, word) in reasons:
                    print(f"app {app} {level}/{word_id} {word!r}: kept: {reasons[(app, word)]}")
                continue
            proper = all(found(p.capitalize()) for p in odd)
            what = "written in lower case, the dictionaries capitalise " if proper else "not in the dictionaries: "
            if (app, word) in reasons:
                print(f"app {app} {level}/{word_id} {word!r}: {what}{', '.join(odd)}; kept: {reasons[(app, word)]}")
            else:
                print(f"PROBLEM: app {app} {level}/{word_id} {word!r}: {what}{', '.join(odd)}")
                failed = True
        for (kept_app, word) in reasons:
            if kept_app == app and word not in names:
                print(f"PROBLEM: kept.tsv names {word!r}, which app {app} does not have")
                failed = True
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
