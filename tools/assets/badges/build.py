#!/usr/bin/env python3
"""Achievement badges: assets/achievements/achieve1.png to achieve5.png, 512 x 512.

The art is tools/assets/art/badges/achieve<k>.svg: medals that grow in splendour with the level
(bronze star; silver star; gold star with laurel and ribbons; crown on royal purple; a jewelled
trophy in a sunburst), drawn by us around Fluent emoji.
"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parent.parent))
import artkit  # noqa: E402


def main():
    out = artkit.ASSETS / "achievements"
    out.mkdir(parents=True, exist_ok=True)
    for level in range(1, 6):
        artkit.squeeze(artkit.render(artkit.art(f"badges/achieve{level}.svg"), out / f"achieve{level}.png", 512))
    print("wrote 5 badges under assets/achievements/")


if __name__ == "__main__":
    main()
