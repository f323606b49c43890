#!/usr/bin/env python3
"""The game's compiled-in vocabulary, read from src/Wordbite.Game/State/Catalogue.cs.

    catalogue.py                 the app numbers that have words
    catalogue.py APP             that app's words, one a line: level, word number, word (tab-separated)

Word lists kept beside the asset scripts are checked against this, so that a picture or a sound
can never be named after another word than the one the game shows.
"""
import re
import sys
from pathlib import Path

SOURCE = Path(__file__).resolve().parents[2] / "src/Wordbite.Game/State/Catalogue.cs"


def apps():
    """{app number: [(level, word number, word), ...]} in the catalogue's order."""
    text = SOURCE.read_text()
    start = text.index("Dictionary<int, string[][]>")
    text = text[start:text.index("\n    };", start)]
    found = {}
    for m in re.finditer(r"\[(\d+)\] =\s*\[(.*?)\n\s*\],", text, re.S):
        rows = [r for r in re.findall(r"\[([^\[\]]*)\]", m.group(2)) if '"' in r]
        found[int(m.group(1))] = [(level, wid, word)
                                  for level, row in enumerate(rows, 1)
                                  for wid, word in enumerate(re.findall(r'"([^"]*)"', row), 1)]
    return found


def words(app):
    table = apps()
    if app not in table:
        sys.exit(f"app {app} has no words; the apps with words are {', '.join(map(str, sorted(table)))}")
    return table[app]


def check_list(app, tsv):
    """Exits with a message when the word list `tsv` (header line, then level, id, word) is not app's catalogue."""
    listed = [(int(l), int(i), w) for l, i, w in
              (line.rstrip("\n").split("\t") for line in Path(tsv).read_text().splitlines(True)[1:] if line.strip())]
    catalogue = words(app)
    if listed != catalogue:
        diff = [f"{a} != {b}" for a, b in zip(listed, catalogue) if a != b][:5]
        sys.exit(f"{tsv} does not match app {app}'s catalogue ({len(listed)} vs {len(catalogue)} words): {diff}")


if __name__ == "__main__":
    if len(sys.argv) == 1:
        print(" ".join(str(a) for a in sorted(apps())))
    elif len(sys.argv) == 3 and sys.argv[1] == "--check":
        app, tsv = sys.argv[2].split(":", 1)
        check_list(int(app), tsv)
    else:
        for level, wid, word in words(int(sys.argv[1])):
            print(f"{level}\t{wid}\t{word}")
