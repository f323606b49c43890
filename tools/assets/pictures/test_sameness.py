"""Cases for the sameness check (run by build.sh before it builds: python3 -m unittest test_sameness)."""

from __future__ import annotations

import io
import tempfile
import unittest
from pathlib import Path

from PIL import Image, ImageDraw

import sameness

BEAST = [(60, 300), (120, 200), (330, 190), (400, 120), (450, 200), (420, 260), (400, 420), (340, 420), (330, 320),
         (170, 320), (160, 420), (100, 420)]


def picture(colour, outline=BEAST, spots=(), spot_colour=(40, 30, 30), scale=1.0, mirror=False) -> bytes:
    image = Image.new("RGBA", (512, 512), (0, 0, 0, 0))
    draw = ImageDraw.Draw(image)
    points = [(256 + (x - 256) * scale, 256 + (y - 256) * scale) for x, y in outline]
    if mirror:
        points = [(512 - x, y) for x, y in points]
    draw.polygon(points, fill=colour)
    for x, y, r in spots:
        draw.ellipse([x - r, y - r, x + r, y + r], fill=spot_colour)
    out = io.BytesIO()
    image.save(out, "PNG")
    return out.getvalue()


WOLF = picture((128, 128, 132))
CASES = [
    # (what, other picture, taken for the wolf?)
    ("recoloured a few shades", picture((150, 128, 105)), True),
    ("mirrored", picture((128, 128, 132), mirror=True), True),
    ("smaller", picture((128, 128, 132), scale=0.6), True),
    ("another outline", picture((128, 128, 132), outline=[(256, 60), (420, 256), (256, 460), (90, 256)]), False),
    ("the outline with spots", picture((128, 128, 132), spots=[(x, y, 16) for x in range(150, 400, 45) for y in (230, 280)]), False),
    ("a plainly different paint", picture((240, 200, 30)), False),
]


class SamenessTest(unittest.TestCase):
    def test_pairs(self):
        wolf = sameness.look(WOLF)
        for what, other, alike in CASES:
            with self.subTest(what):
                taken, figures = sameness.confusable(wolf, sameness.look(other))
                self.assertEqual(taken, alike, figures)

    def test_splashes_by_paint(self):
        red = sameness.look(picture((220, 20, 60)))
        for colour, alike in (((225, 30, 66), True), ((128, 0, 0), False)):
            with self.subTest(colour):
                self.assertEqual(sameness.confusable(red, sameness.look(picture(colour)), paints_only=True)[0], alike)

    def test_group_table(self):
        source = '''
    private static readonly Dictionary<int, string[][]> Alike = new()
    {
        [0] =
        [
            ["lamb", "sheep"], ["a", "b", "c"],
        ],
        // A comment with "quotes" is no row.
        [1] =
        [
            ["plum", "damson"],
        ],
    };

    private static readonly Dictionary<int, (string Word, string[] Kinds)[]> Kinds = new()
    {
        [0] =
        [
            ("bear", ["grizzly bear", "panda"]),
        ],
    };
'''
        with tempfile.TemporaryDirectory() as folder:
            path = Path(folder) / "WordGroups.cs"
            path.write_text(source)
            pairs = sameness.grouped_pairs(0, path)
        self.assertEqual(pairs, {frozenset(p) for p in (("lamb", "sheep"), ("a", "b"), ("a", "c"), ("b", "c"),
                                                          ("bear", "grizzly bear"), ("bear", "panda"))})


if __name__ == "__main__":
    unittest.main()
