"""Colours (app 13): every colour as a child meets it, a splash of paint in its exact value.

The values and where they are published are in app13-colours.tsv beside this file. Every splash
has a shape of its own (drawn from the word, so rebuilding gives the same picture), a thin edge a
little darker than the paint so that white, ivory and beige show on a white card, and a small
soft highlight. The whole topic is drawn this one way, metals and gems included: the colour is the
picture. Colours whose values a child cannot tell apart (ruby and raspberry) are never shown side
by side: the game's word groups keep them apart.
"""

from __future__ import annotations

import math
import random
from pathlib import Path

import sys

from recipes import Recipe
from svgkit import ASSET_TOOLS, Raw, from_hls, to_hls

sys.path.insert(0, str(ASSET_TOOLS))
import catalogue  # noqa: E402  (the catalogue's order gives each word its level and number)

NAME = "colours"
# Every picture is the same kind of splash: two are told apart by their paints alone.
SAMENESS = "paint"

TABLE = Path(__file__).with_name("app13-colours.tsv")

def colours() -> list[tuple[str, str, str]]:
    rows = []
    for line in TABLE.read_text().splitlines():
        if line.strip() and not line.startswith("#"):
            word, value, source = line.split("\t")
            rows.append((word, value.lower(), source))
    return rows


def edge(value: str) -> str:
    """The outline: the paint a third darker (pale paints get a grey edge so they still show)."""
    h, l, s = to_hls(value)
    return from_hls(h, max(0.0, l * 0.62 - 0.04), s * 0.9) if l < 0.93 else "#b9b3a6"


def splash(word: str, value: str) -> str:
    rng = random.Random("splash:" + word)
    cx, cy = 256 + rng.uniform(-14, 14), 262 + rng.uniform(-12, 12)
    lobes = rng.randint(7, 11)
    turn = rng.uniform(0, 2 * math.pi)
    points = []
    for i in range(lobes * 2):
        a = turn + i * math.pi / lobes
        r = (rng.uniform(150, 196) if i % 2 == 0 else rng.uniform(104, 132))
        points.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    # A closed curve through the points: each lobe bulges out, each notch pinches in.
    n = len(points)
    path = [f"M{(points[0][0] + points[1][0]) / 2:.1f},{(points[0][1] + points[1][1]) / 2:.1f}"]
    for i in range(1, n + 1):
        p, q = points[i % n], points[(i + 1) % n]
        path.append(f"Q{p[0]:.1f},{p[1]:.1f} {(p[0] + q[0]) / 2:.1f},{(p[1] + q[1]) / 2:.1f}")
    body = " ".join(path) + "Z"
    drops = []
    for _ in range(rng.randint(3, 5)):
        a = rng.uniform(0, 2 * math.pi)
        d = rng.uniform(205, 232)
        r = rng.uniform(10, 22)
        x, y = cx + d * math.cos(a), cy + d * math.sin(a)
        x, y = min(max(x, r + 8), 504 - r), min(max(y, r + 8), 504 - r)
        drops.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{r:.1f}"/>')
    line = edge(value)
    return (f'<g fill="{value}" stroke="{line}" stroke-width="7" stroke-linejoin="round">'
            f'<path d="{body}"/>{"".join(drops)}</g>'
            f'<ellipse cx="{cx - 62:.1f}" cy="{cy - 70:.1f}" rx="46" ry="24" transform="rotate(-32 {cx - 62:.1f} {cy - 70:.1f})" '
            f'fill="#ffffff" opacity="0.28"/>')


def _recipes() -> dict[tuple[int, int], Recipe]:
    table = {word: (value, source) for word, value, source in colours()}
    out = {}
    for level, word_id, word in catalogue.words(13):
        value, source = table[word]
        out[(level, word_id)] = Recipe(word, "custom", [Raw(splash(word, value))], f"paint splash in {value.upper()} ({source})")
    return out


RECIPES = _recipes()
