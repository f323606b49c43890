#!/usr/bin/env python3
"""Contact sheet of PNG files, for looking at generated art in one picture.

  contact_sheet.py OUT.png CELL COLUMNS FILE...

Each picture is scaled into a CELL-pixel square over a light checkerboard (so transparency shows)
and labelled with its file name. Needs Pillow (Debian: python3-pil).
"""
import sys
from pathlib import Path

from PIL import Image, ImageDraw


def checker(size, step=12):
    tile = Image.new("RGB", (size, size), (236, 236, 236))
    draw = ImageDraw.Draw(tile)
    for y in range(0, size, step):
        for x in range((y // step) % 2 * step, size, 2 * step):
            draw.rectangle([x, y, x + step - 1, y + step - 1], fill=(250, 250, 250))
    return tile


def main():
    out, cell, columns, files = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), sys.argv[4:]
    label = 16
    rows = (len(files) + columns - 1) // columns
    sheet = Image.new("RGB", (columns * (cell + 8), rows * (cell + label + 8)), (200, 200, 200))
    draw = ImageDraw.Draw(sheet)
    background = checker(cell)
    for i, name in enumerate(files):
        x, y = (i % columns) * (cell + 8) + 4, (i // columns) * (cell + label + 8) + 4
        sheet.paste(background, (x, y))
        picture = Image.open(name).convert("RGBA")
        picture.thumbnail((cell, cell))
        sheet.paste(picture, (x + (cell - picture.width) // 2, y + (cell - picture.height) // 2), picture)
        draw.text((x + 2, y + cell + 2), Path(name).stem[:22], fill=(0, 0, 0))
    Path(out).parent.mkdir(parents=True, exist_ok=True)
    sheet.save(out)


if __name__ == "__main__":
    main()
