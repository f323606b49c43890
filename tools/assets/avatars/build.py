#!/usr/bin/env python3
"""Avatars: assets/words/avatars/<n>.png, 512 x 512, n = 0 to 14.

Each is a Fluent emoji animal face on a soft pastel disc, with a gentle shine at the top and a
light rim, so the fifteen read as one set. Outside the disc the picture is transparent.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent.parent))
import artkit  # noqa: E402

SIZE = 512

# avatar number -> (emoji, disc colour top, disc colour bottom)
AVATARS = [
    ("cat-face", "#ffe9c7", "#ffd49a"),
    ("dog-face", "#d9ecff", "#b7d8ff"),
    ("fox", "#ffe1d1", "#ffc3a3"),
    ("panda", "#dff5e6", "#bfe8cc"),
    ("lion", "#fff1bf", "#ffe08a"),
    ("tiger-face", "#e4f1ff", "#c6e0ff"),
    ("rabbit-face", "#ffe1ef", "#ffc6df"),
    ("bear", "#efe6ff", "#dccdff"),
    ("koala", "#dff6f6", "#bdeceb"),
    ("frog", "#eaf7d6", "#d3efad"),
    ("monkey-face", "#fff0dc", "#ffdcae"),
    ("pig-face", "#e6f4ff", "#c9e6ff"),
    ("cow-face", "#e8f6e1", "#cdebbf"),
    ("mouse-face", "#fde6ff", "#f5cbfb"),
    ("unicorn", "#e9e7ff", "#d2ceff"),
]


def avatar(emoji, top, bottom):
    return artkit.document(SIZE, SIZE, f"""
  <defs>
    <linearGradient id="disc" x1="0" y1="0" x2="0" y2="1">
      <stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/>
    </linearGradient>
    <radialGradient id="shine" cx="0.5" cy="0.18" r="0.55">
      <stop offset="0" stop-color="#ffffff" stop-opacity="0.55"/>
      <stop offset="1" stop-color="#ffffff" stop-opacity="0"/>
    </radialGradient>
    <filter id="shadow" x="-20%" y="-20%" width="140%" height="140%">
      <feGaussianBlur in="SourceAlpha" stdDeviation="9"/>
      <feOffset dy="10"/>
      <feComponentTransfer><feFuncA type="linear" slope="0.18"/></feComponentTransfer>
      <feMerge><feMergeNode/><feMergeNode in="SourceGraphic"/></feMerge>
    </filter>
  </defs>
  <circle cx="256" cy="256" r="252" fill="url(#disc)"/>
  <circle cx="256" cy="256" r="252" fill="url(#shine)"/>
  <circle cx="256" cy="256" r="246" fill="none" stroke="#ffffff" stroke-opacity="0.7" stroke-width="8"/>
  <g filter="url(#shadow)">{artkit.emoji(emoji, 86, 92, 340)}</g>""")


def main():
    out = artkit.ASSETS / "words" / "avatars"
    out.mkdir(parents=True, exist_ok=True)
    for number, (emoji, top, bottom) in enumerate(AVATARS):
        artkit.squeeze(artkit.render(avatar(emoji, top, bottom), out / f"{number}.png", SIZE))
    print(f"wrote {len(AVATARS)} avatars under assets/words/avatars/")


if __name__ == "__main__":
    main()
