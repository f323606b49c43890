"""Colours (app 13): each colour as a child meets it, a splash of paint in its exact value.

The values and where they are published are in app13-colours.tsv beside this file. Every splash
has a shape of its own (drawn from the word, so rebuilding gives the same picture), a thin edge a
little darker than the paint so that white, ivory and beige show on a white card, and a small
soft highlight. Gems are cut stones, metals medals and copper a coin, each in the same exact value, so that
"ruby" and "raspberry", whose published values are almost the same, still look different.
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

TABLE = Path(__file__).with_name("app13-colours.tsv")

GEMS = {"amethyst", "emerald", "jade", "ruby", "sapphire", "amber"}
METALS = {"gold", "silver", "bronze"}
COINS = {"copper"}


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


def gem(word: str, value: str) -> str:
    """A cut stone seen from the front: table, crown and pavilion facets in the one value, lit and shaded a little."""
    line = edge(value)
    h, l, s = to_hls(value)
    light = from_hls(h, min(1, l + (1 - l) * 0.35), s)
    dark = from_hls(h, l * 0.78, s)
    return (f'<g stroke="{line}" stroke-width="7" stroke-linejoin="round">'
            f'<path d="M96,196 L168,108 H344 L416,196 L256,430 Z" fill="{value}"/>'
            f'<path d="M168,108 L204,196 H308 L344,108 Z" fill="{light}"/>'
            f'<path d="M96,196 H416" fill="none"/>'
            f'<path d="M204,196 L256,430 L308,196" fill="{dark}"/></g>'
            f'<path d="M190,128 L214,176" stroke="#ffffff" stroke-width="12" stroke-linecap="round" opacity="0.55"/>')


def medal(word: str, value: str) -> str:
    """A round medal on a ribbon, the disc in the metal's value with a ring and a glint."""
    line = edge(value)
    h, l, s = to_hls(value)
    inner = from_hls(h, l * 0.9, s)
    return ('<path d="M186,40 L236,40 L276,196 L226,196 Z" fill="#3a6fd8"/>'
            '<path d="M326,40 L276,40 L236,196 L286,196 Z" fill="#d8453a"/>'
            f'<circle cx="256" cy="310" r="150" fill="{value}" stroke="{line}" stroke-width="8"/>'
            f'<circle cx="256" cy="310" r="108" fill="{inner}" stroke="{line}" stroke-width="5" opacity="0.9"/>'
            f'<circle cx="256" cy="310" r="84" fill="{value}"/>'
            '<path d="M170,250 A100,100 0 0 1 230,200" fill="none" stroke="#ffffff" stroke-width="14" '
            'stroke-linecap="round" opacity="0.6"/>')


def coin(word: str, value: str) -> str:
    """A coin seen a little from the side: its edge, its face with a raised rim and a glint."""
    line = edge(value)
    h, l, s = to_hls(value)
    side = from_hls(h, l * 0.72, s)
    inner = from_hls(h, l * 0.88, s)
    return (f'<ellipse cx="256" cy="296" rx="196" ry="150" fill="{side}" stroke="{line}" stroke-width="8"/>'
            f'<ellipse cx="256" cy="262" rx="196" ry="150" fill="{value}" stroke="{line}" stroke-width="8"/>'
            f'<ellipse cx="256" cy="262" rx="150" ry="112" fill="{inner}" stroke="{line}" stroke-width="5"/>'
            f'<ellipse cx="256" cy="262" rx="126" ry="92" fill="{value}"/>'
            '<path d="M140,210 A150,110 0 0 1 230,160" fill="none" stroke="#ffffff" stroke-width="14" '
            'stroke-linecap="round" opacity="0.6"/>')


def _recipes() -> dict[tuple[int, int], Recipe]:
    table = {word: (value, source) for word, value, source in colours()}
    out = {}
    for level, word_id, word in catalogue.words(13):
        value, source = table[word]
        draw = gem if word in GEMS else medal if word in METALS else coin if word in COINS else splash
        kind = {gem: "cut stone", medal: "medal", coin: "coin", splash: "paint splash"}[draw]
        out[(level, word_id)] = Recipe(word, "custom", [Raw(draw(word, value))], f"{kind} in {value.upper()} ({source})")
    return out


RECIPES = _recipes()
