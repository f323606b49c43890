#!/usr/bin/env python3
"""Builds every word picture of the food vocabulary (99 words in 10 levels).

Each word has a recipe: one or more layers of Fluent emoji (the base style),
Noto emoji, or our own drawings under art/, placed, recoloured or trimmed so
that every word gets a picture of its own.  Output: 512x512 transparent PNGs at
assets/words/<level>/images/<wordID>.png, a contact sheet per level plus one of
everything under tools/assets/build/, and a check that no two pictures match.

Usage: python3 build.py [--only L/N ...] [--no-optimise]
"""

from __future__ import annotations

import argparse
import hashlib
import shutil
import subprocess
import sys
from pathlib import Path

import svgkit as k
from recipes import RECIPES

REPO = k.ASSET_TOOLS.parent.parent
OUT_ROOT = REPO / "assets" / "words"
BUILD = k.ASSET_TOOLS / "build"

# Mean absolute difference (0..255 per channel) below which two small
# renderings count as the same picture.
SIMILAR = 6.0


def out_path(level: int, word_id: int) -> Path:
    return OUT_ROOT / str(level) / "images" / f"{word_id}.png"


def optimise(paths: list[Path]) -> None:
    if shutil.which("pngquant"):
        subprocess.run(["pngquant", "--force", "--skip-if-larger", "--strip", "--quality", "70-95",
                        "--speed", "1", "--ext", ".png", *map(str, paths)], check=False)
    else:
        print("pngquant not found: pictures stay unquantised", file=sys.stderr)
    if shutil.which("optipng"):
        subprocess.run(["optipng", "-quiet", "-o2", "-strip", "all", *map(str, paths)], check=False)


def check_similar(items: list[tuple[str, bytes]]) -> list[str]:
    """Compares small renderings pairwise; near-equal ones would confuse a player."""
    problems: list[str] = []
    vectors = [(label, k.thumb_vector(png)) for label, png in items]
    for i in range(len(vectors)):
        for j in range(i + 1, len(vectors)):
            a, b = vectors[i][1], vectors[j][1]
            diff = sum(abs(x - y) for x, y in zip(a, b)) / len(a)
            if diff < SIMILAR:
                problems.append(f"{vectors[i][0]} looks like {vectors[j][0]} (difference {diff:.1f})")
    return problems


def main() -> int:
    ap = argparse.ArgumentParser()
    ap.add_argument("--only", nargs="*", default=None, help="build only these, as level/id")
    ap.add_argument("--no-optimise", action="store_true")
    args = ap.parse_args()

    missing = [p for p in (k.FLUENT_DIR, k.NOTO_JSON) if not p.exists()]
    if missing:
        print("emoji sources missing; run `npm ci` in tools/assets first", file=sys.stderr)
        return 1

    wanted = None if args.only is None else {tuple(map(int, s.split("/"))) for s in args.only}
    built: list[Path] = []
    for (level, word_id), recipe in RECIPES.items():
        if wanted is not None and (level, word_id) not in wanted:
            continue
        try:
            svg = k.compose(recipe.layers)
        except FileNotFoundError as e:
            print(f"{level}/{word_id} {recipe.word}: source missing ({e.filename})", file=sys.stderr)
            continue
        path = out_path(level, word_id)
        k.rasterise(svg, path)
        built.append(path)
    if built and not args.no_optimise:
        optimise(built)

    # Sheets and the sameness check always look at the whole set on disk.
    by_level: dict[int, list[tuple[str, bytes]]] = {}
    thumbs: list[tuple[str, bytes]] = []
    all_items: list[tuple[str, bytes]] = []
    absent: list[str] = []
    for (level, word_id), recipe in RECIPES.items():
        path = out_path(level, word_id)
        if not path.exists():
            absent.append(str(path.relative_to(REPO)))
            continue
        png = path.read_bytes()
        label = f"{level}/{word_id} {recipe.word}"
        by_level.setdefault(level, []).append((label, png))
        all_items.append((label, png))
        small = k.rasterise_bytes(k.compose([k.Raw(
            f'<image width="512" height="512" xlink:href="{k.data_uri(png)}"/>')]), 24)
        thumbs.append((label, small))

    for level, items in by_level.items():
        k.contact_sheet(items, BUILD / f"level-{level}.png", cols=5, tile=220,
                        title=f"Level {level}")
    k.contact_sheet(all_items, BUILD / "contact-sheet.png", cols=10, tile=170,
                    title="All word pictures")

    problems = check_identical(all_items) + check_similar(thumbs)
    total = sum(out_path(l, w).stat().st_size for (l, w) in RECIPES if out_path(l, w).exists())
    print(f"{len(all_items)} pictures, {total / 1e6:.2f} MB; sheets in {BUILD.relative_to(REPO)}")
    for line in absent:
        print("missing:", line)
    for line in problems:
        print("PROBLEM:", line)
    return 1 if problems or absent else 0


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
