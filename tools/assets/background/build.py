#!/usr/bin/env python3
"""The screen background: assets/words/background.png, 1440 x 2560 (the portrait canvas).

A calm cream-to-mint gradient with three large, very soft colour clouds, and faint line doodles
of food scattered over it: the outlines of Fluent emoji foods, traced by an SVG filter and drawn
at a few percent opacity so that text over them stays easy to read. The scatter is a jittered
grid from a fixed seed, so every rebuild gives the same picture.
"""
import random
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent.parent))
import artkit  # noqa: E402

WIDTH, HEIGHT = 1440, 2560
COLUMNS, ROWS = 5, 9
SEED = 19

FOODS = [
    "red-apple", "banana", "carrot", "cheese-wedge", "croissant", "grapes", "pizza", "cherries",
    "strawberry", "lemon", "broccoli", "cupcake", "doughnut", "soft-ice-cream", "watermelon", "pear",
    "avocado", "bread", "egg", "hot-dog", "pretzel", "cookie", "tomato", "ear-of-corn", "mushroom",
    "pineapple", "kiwi-fruit", "teacup-without-handle", "lollipop", "honey-pot",
]

# Outline of whatever is drawn: the shape's alpha grown by a few pixels, minus the shape itself,
# filled with one ink colour.
OUTLINE = """<filter id="doodle" x="-10%" y="-10%" width="120%" height="120%" color-interpolation-filters="sRGB">
  <feMorphology in="SourceAlpha" operator="dilate" radius="0.55" result="grown"/>
  <feComposite in="grown" in2="SourceAlpha" operator="out" result="ring"/>
  <feFlood flood-color="#8a7458"/>
  <feComposite in2="ring" operator="in"/>
</filter>"""


def doodles():
    rng = random.Random(SEED)
    foods = FOODS[:]
    rng.shuffle(foods)
    cell_w, cell_h = WIDTH / COLUMNS, HEIGHT / ROWS
    parts = []
    for row in range(ROWS):
        for column in range(COLUMNS):
            # every other row shifts half a cell, so the doodles do not line up in columns
            shift = cell_w / 2 if row % 2 else 0
            size = rng.uniform(120, 170)
            cx = column * cell_w + shift + cell_w / 2 + rng.uniform(-0.22, 0.22) * cell_w
            cy = row * cell_h + cell_h / 2 + rng.uniform(-0.22, 0.22) * cell_h
            if cx > WIDTH + size / 2:
                cx -= WIDTH
            angle = rng.uniform(-28, 28)
            food = foods[(row * COLUMNS + column) % len(foods)]
            # the filter works in the emoji's own 32-unit space, so the line is as thick on every size
            parts.append(f'<g transform="rotate({angle:.1f} {cx:.0f} {cy:.0f})" filter="url(#doodle)">'
                         f'{artkit.emoji(food, round(cx - size / 2), round(cy - size / 2), round(size))}</g>')
    return "".join(parts)


def background():
    return artkit.document(WIDTH, HEIGHT, f"""
  <defs>
    <linearGradient id="sky" x1="0" y1="0" x2="0.25" y2="1">
      <stop offset="0" stop-color="#fdf8ef"/><stop offset="0.55" stop-color="#f7f4ea"/>
      <stop offset="1" stop-color="#eef6ee"/>
    </linearGradient>
    <radialGradient id="peach" cx="0.5" cy="0.5" r="0.5">
      <stop offset="0" stop-color="#ffd9c2" stop-opacity="0.55"/><stop offset="1" stop-color="#ffd9c2" stop-opacity="0"/>
    </radialGradient>
    <radialGradient id="mint" cx="0.5" cy="0.5" r="0.5">
      <stop offset="0" stop-color="#c9efd9" stop-opacity="0.6"/><stop offset="1" stop-color="#c9efd9" stop-opacity="0"/>
    </radialGradient>
    <radialGradient id="lilac" cx="0.5" cy="0.5" r="0.5">
      <stop offset="0" stop-color="#e3dcff" stop-opacity="0.45"/><stop offset="1" stop-color="#e3dcff" stop-opacity="0"/>
    </radialGradient>
    {OUTLINE}
  </defs>
  <rect width="{WIDTH}" height="{HEIGHT}" fill="url(#sky)"/>
  <ellipse cx="1260" cy="330" rx="900" ry="760" fill="url(#peach)"/>
  <ellipse cx="120" cy="1350" rx="950" ry="900" fill="url(#lilac)"/>
  <ellipse cx="1200" cy="2350" rx="1000" ry="850" fill="url(#mint)"/>
  <g opacity="0.13">{doodles()}</g>""")


def main():
    out = artkit.ASSETS / "words" / "background.png"
    png = artkit.render(background(), out, WIDTH, HEIGHT)
    artkit.squeeze(png, colours=256, quality="60-100", dither=False)
    print(f"wrote assets/words/background.png ({out.stat().st_size // 1024} KB)")


if __name__ == "__main__":
    main()
