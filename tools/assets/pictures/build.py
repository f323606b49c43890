#!/usr/bin/env python3
"""Builds the word pictures of one app or of every app that has recipes.

Each word has a recipe (apps/app<N>.py): one or more layers of Fluent emoji (the
base style), Noto emoji, or our own drawings under art/, placed, recoloured or
trimmed so that every word gets a picture of its own.  Output: 512x512
transparent PNGs at assets/apps/<N>/words/<level>/images/<wordID>.png, a contact
sheet per level plus one of the whole app under tools/assets/build/pictures/app<N>/,
a check that no two pictures of the app match, and one that a child would take no two of them
for each other (sameness.py) unless the game never shows them together.  The recipe words must be
the app's catalogue words, level by level, in order.

Usage: python3 build.py [--app N ...] [--only L/N ...] [--no-optimise]
"""

from __future__ import annotations

import argparse
import hashlib
import re
import shutil
import subprocess
import sys
from pathlib import Path

import sameness
import svgkit as k
from recipes import app_ids, load_app

REPO = k.ASSET_TOOLS.parent.parent
APPS_ROOT = REPO / "assets" / "apps"
BUILD_ROOT = k.ASSET_TOOLS / "build" / "pictures"
CATALOGUE = REPO / "src" / "Wordbite.Game" / "state" / "Catalogue.cs"

# Mean absolute difference (0..255 per channel) below which two small
# renderings count as the same picture.
SIMILAR = 6.0


def out_path(app: int, level: int, word_id: int) -> Path:
    return APPS_ROOT / str(app) / "words" / str(level) / "images" / f"{word_id}.png"


def catalogue_words(app: int) -> dict[tuple[int, int], str]:
    """The app's words by (level, wordID), read from the compiled-in catalogue."""
    text = CATALOGUE.read_text()
    m = re.search(r"\[" + str(app) + r"\] =\s*\[(.*?)\n\s*\],", text, re.S)
    if not m:
        return {}
    words: dict[tuple[int, int], str] = {}
    for level, row in enumerate(re.findall(r"\[([^\[\]]*)\]", m.group(1)), start=1):
        for word_id, word in enumerate(re.findall(r'"([^"]*)"', row), start=1):
            words[(level, word_id)] = word
    return words


def check_catalogue(app: int, recipes: dict) -> list[str]:
    words = catalogue_words(app)
    if not words:
        return [f"app {app} has no catalogue in {CATALOGUE.relative_to(REPO)}"]
    out = [f"{l}/{w} {words[(l, w)]!r} has no recipe" for (l, w) in words if (l, w) not in recipes]
    for (l, w), r in recipes.items():
        if (l, w) not in words:
            out.append(f"{l}/{w} {r.word!r} is not in the catalogue")
        elif words[(l, w)] != r.word:
            out.append(f"{l}/{w} is {words[(l, w)]!r} in the catalogue, {r.word!r} in the recipes")
    return out


def optimise(paths: list[Path]) -> None:
    if shutil.which("pngquant"):
        subprocess.run(["pngquant", "--force", "--skip-if-larger", "--strip", "--quality", "70-95",
                        "--speed", "1", "--ext", ".png", *map(str, paths)], check=False)
    else:
        print("pngquant not found: pictures stay unquantised", file=sys.stderr)
    if shutil.which("optipng"):
        subprocess.run(["optipng", "-quiet", "-o2", "-strip", "all", *map(str, paths)], check=False)


def mirrored(vector: list[float], size: int) -> list[float]:
    """The thumbnail vector of the same picture flipped left to right (4 values a pixel)."""
    out: list[float] = []
    for row in range(size):
        line = vector[row * size * 4:(row + 1) * size * 4]
        for x in range(size - 1, -1, -1):
            out += line[x * 4:x * 4 + 4]
    return out


def check_similar(items: list[tuple[str, bytes]], size: int = 24) -> list[str]:
    """Compares small renderings of every pair of the topic; near-equal ones would confuse a player.
    A picture and another one's mirror image count as the same picture: a child is not fooled by a flip."""
    problems: list[str] = []
    vectors = [(label, k.thumb_vector(png)) for label, png in items]
    flipped = [mirrored(v, size) for _, v in vectors]
    for i in range(len(vectors)):
        for j in range(i + 1, len(vectors)):
            a = vectors[i][1]
            diff = min(sum(abs(x - y) for x, y in zip(a, b)) / len(a) for b in (vectors[j][1], flipped[j]))
            if diff < SIMILAR:
                problems.append(f"{vectors[i][0]} looks like {vectors[j][0]} (difference {diff:.1f})")
    return problems


def check_confusable(app: int, items: list[tuple[str, str, bytes]], paints_only: bool) -> list[str]:
    """Measures every pair of the topic as a child sees them on two cards; pairs that the game's
    group table never shows together (a picture of either fits both words) may look alike."""
    grouped = sameness.grouped_pairs(app)
    looks = [(label, word, sameness.look(png)) for label, word, png in items]
    problems: list[str] = []
    for i, (label_a, word_a, a) in enumerate(looks):
        for label_b, word_b, b in looks[i + 1:]:
            if frozenset((word_a, word_b)) in grouped:
                continue
            alike, figures = sameness.confusable(a, b, paints_only)
            if alike:
                problems.append(f"{label_a} would be taken for {label_b} ({figures})")
    return problems


def main() -> int:
    ap = argparse.ArgumentParser()
    ap.add_argument("--app", type=int, nargs="*", default=None,
                    help="build these apps (default: every app with recipes)")
    ap.add_argument("--only", nargs="*", default=None, help="build only these, as level/id")
    ap.add_argument("--no-optimise", action="store_true")
    args = ap.parse_args()

    missing = [p for p in (k.FLUENT_DIR,) if not p.exists()]
    if missing:
        print("emoji sources missing; run `npm ci` in tools/assets first", file=sys.stderr)
        return 1

    apps = args.app or app_ids()
    failed = False
    for app in apps:
        failed |= build_app(app, args.only, not args.no_optimise) != 0
    return 1 if failed else 0


def build_app(app: int, only: list[str] | None, optimise_pngs: bool) -> int:
    module = load_app(app)
    recipes = module.RECIPES
    build = BUILD_ROOT / f"app{app}"
    write_sources(app, module.NAME, recipes)
    wanted = None if only is None else {tuple(map(int, s.split("/"))) for s in only}
    built: list[Path] = []
    for (level, word_id), recipe in recipes.items():
        if wanted is not None and (level, word_id) not in wanted:
            continue
        try:
            svg = k.compose(recipe.layers)
        except FileNotFoundError as e:
            print(f"{level}/{word_id} {recipe.word}: source missing ({e.filename})", file=sys.stderr)
            continue
        path = out_path(app, level, word_id)
        k.rasterise(svg, path)
        built.append(path)
    if built and optimise_pngs:
        optimise(built)

    # Sheets and the sameness check always look at the app's whole set on disk.
    by_level: dict[int, list[tuple[str, bytes]]] = {}
    thumbs: list[tuple[str, bytes]] = []
    all_items: list[tuple[str, bytes]] = []
    by_word: list[tuple[str, str, bytes]] = []
    absent: list[str] = []
    for (level, word_id), recipe in recipes.items():
        path = out_path(app, level, word_id)
        if not path.exists():
            absent.append(str(path.relative_to(REPO)))
            continue
        png = path.read_bytes()
        label = f"{level}/{word_id} {recipe.word}"
        by_level.setdefault(level, []).append((label, png))
        all_items.append((label, png))
        by_word.append((label, recipe.word, png))
        small = k.rasterise_bytes(k.compose([k.Raw(
            f'<image width="512" height="512" xlink:href="{k.data_uri(png)}"/>')]), 24)
        thumbs.append((label, small))

    for level, items in by_level.items():
        k.contact_sheet(items, build / f"level-{level}.png", cols=5, tile=220,
                        title=f"App {app} ({module.NAME}), level {level}")
    k.contact_sheet(all_items, build / "contact-sheet.png", cols=10, tile=170,
                    title=f"App {app} ({module.NAME}): all word pictures")

    paints_only = getattr(module, "SAMENESS", "look") == "paint"
    problems = (check_catalogue(app, recipes) + check_identical(all_items) + check_similar(thumbs)
                + check_confusable(app, by_word, paints_only))
    total = sum(p.stat().st_size for p in (out_path(app, l, w) for (l, w) in recipes) if p.exists())
    print(f"app {app} ({module.NAME}): {len(all_items)} pictures, {total / 1e6:.2f} MB; "
          f"sheets in {build.relative_to(REPO)}")
    for line in absent:
        print("missing:", line)
    for line in problems:
        print("PROBLEM:", line)
    return 1 if problems or absent else 0


SOURCES_HEAD = """# Word pictures of app {app} ({name}): sources and licences

Generated by `build.py` from `apps/app{app}.py`; edit that, not this table.

All {count} pictures are 512x512 PNGs with a transparent background, built by
`tools/assets/pictures/build.sh --app {app}` into
`assets/apps/{app}/words/<level>/images/<wordID>.png`.

Sources:

- **Fluent Emoji, "Color" style** (Microsoft), SVG files from the npm package
  `fluentui-emoji` 1.3.0 (`icons/modern/`), MIT licence; text in
  `assets/licenses/fluentui-emoji-MIT.txt`. Some are recoloured, trimmed or
  combined, as the table says.
- **Our own drawings** in `tools/assets/pictures/art/*.svg`, drawn for this game in
  the same flat, gradient style (three of them, `raspberry`, `mint` and `parsley`,
  are written by `gen_raspberry.py` and `gen_herbs.py`). They are part of this
  project and under its licence.

Kinds: *exact* = the emoji of this very word, unchanged; *close* = the emoji of a
near thing, unchanged; *composed* = emoji combined, recoloured or trimmed (maybe
with our own drawings); *custom* = mainly our own drawing.

| Level/ID | Word | Kind | Made from | Notes |
|---|---|---|---|---|
"""


def write_sources(app: int, name: str, recipes: dict) -> None:
    rows = []
    for (level, word_id), r in recipes.items():
        refs = []
        for layer in r.layers:
            ref = getattr(layer, "ref", None)
            if ref and ref not in refs:
                refs.append(ref)
        made = ", ".join(f"`{x}`" for x in refs)
        rows.append(f"| {level}/{word_id} | {r.word} | {r.kind} | {made} | {r.note} |")
    counts: dict[str, int] = {}
    for r in recipes.values():
        counts[r.kind] = counts.get(r.kind, 0) + 1
    tally = ", ".join(f"{n} {kind}" for kind, n in sorted(counts.items()))
    head = SOURCES_HEAD.format(app=app, name=name, count=len(recipes))
    (k.HERE / "apps" / f"app{app}-sources.md").write_text(head + "\n".join(rows) + f"\n\nIn all: {tally}.\n")


def check_identical(items: list[tuple[str, bytes]]) -> list[str]:
    seen: dict[str, str] = {}
    out: list[str] = []
    for label, png in items:
        d = hashlib.sha256(png).hexdigest()
        if d in seen:
            out.append(f"{label} is byte-identical to {seen[d]}")
        seen[d] = label
    return out


if __name__ == "__main__":
    sys.exit(main())
