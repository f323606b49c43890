"""How alike two word pictures look to a child who sees them side by side on two cards.

A picture is reduced to what a child goes by, measured on the picture's own bounding box (so that
a smaller or shifted copy of a picture is still the same picture) and against the other picture
both as it is and mirrored (a flip fools nobody):

  shape   1 - overlap of the two silhouettes (alpha masks, 32x32): 0 for one outline, 1 for none.
  detail  mean difference of the markings (64x64 grey on a white card, less its own blur, 0..255):
          spots, stripes, faces, holes, lenses; 0 when one picture is a recolouring of the other.
  paint   CIE76 delta E between the mean CIELAB colours of the two pictures.

Two pictures are confusable when all three are small: the same outline with the same markings in
much the same paint (a wolf recoloured as a coyote, a leopard as a jaguar). A different outline
(lamb and llama), different markings (a tiger's stripes, a leopard's spots) or a plainly different
colour (a sparrow and a canary) tell them apart.

The colours topic, where every picture is the same kind of paint splash, is measured by the paints
alone: the delta E between the colours that cover most of each splash.
"""

from __future__ import annotations

import io
import re
from dataclasses import dataclass
from pathlib import Path

from PIL import Image, ImageFilter, ImageOps

MASK_SIZE = 32
DETAIL_SIZE = 64

# Thresholds, tuned on the first build's pictures. The pairs children took for one thing there were
# recolourings of one emoji: wolf/coyote (shape 0.00, detail 1.2, paint 22), leopard/jaguar (0.00,
# 4.0, 18), leopard/cheetah (0.01, 4.0, 21), cantaloupe/honeydew (0.00, 2.3, 21), dog/hyena (0.00,
# 5.3, 27). Pairs nobody confuses stay outside: tiger/jaguar (0.01, 9.5, 30: stripes against spots),
# sparrow/canary (0.06, 9.0, 52), lamb/llama (0.39, 10.4, 6), seagull/pelican (0.50, 11.0, 7).
SHAPE = 0.15
DETAIL = 5.5
PAINT = 30.0
# Paint splashes closer than this read as one colour (the group table joins such colours).
SPLASH = 12.5


@dataclass
class Look:
    mask: tuple[list[float], list[float]]        # silhouette, and mirrored
    marks: tuple[list[float], list[float]]       # markings (grey less its blur), and mirrored
    mean: tuple[float, float, float]             # mean L*a*b* of the covered pixels
    paint: tuple[float, float, float]            # L*a*b* of the colour covering the most pixels


def _lab(r: int, g: int, b: int) -> tuple[float, float, float]:
    def lin(c: float) -> float:
        c /= 255
        return c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4
    R, G, B = lin(r), lin(g), lin(b)
    x = (0.4124 * R + 0.3576 * G + 0.1805 * B) / 0.95047
    y = 0.2126 * R + 0.7152 * G + 0.0722 * B
    z = (0.0193 * R + 0.1192 * G + 0.9505 * B) / 1.08883

    def f(t: float) -> float:
        return t ** (1 / 3) if t > 0.008856 else 7.787 * t + 16 / 116
    fx, fy, fz = f(x), f(y), f(z)
    return 116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz)


def _square(image: Image.Image) -> Image.Image:
    """The picture cropped to what is drawn, centred on a transparent square."""
    box = image.getchannel("A").point(lambda a: 255 if a > 24 else 0).getbbox() or (0, 0, *image.size)
    cropped = image.crop(box)
    side = max(cropped.size)
    square = Image.new("RGBA", (side, side), (0, 0, 0, 0))
    square.paste(cropped, ((side - cropped.width) // 2, (side - cropped.height) // 2))
    return square


def _markings(small: Image.Image) -> list[float]:
    """Lightness of the picture on a white card, less its blurred self: the markings and edges."""
    card = Image.new("RGBA", small.size, (255, 255, 255, 255))
    card.alpha_composite(small)
    grey = card.convert("L")
    soft = grey.filter(ImageFilter.GaussianBlur(3))
    return [float(x) - float(y) for x, y in zip(grey.getdata(), soft.getdata())]


def look(png: bytes) -> Look:
    """What the measures compare, worked out once per picture."""
    image = _square(Image.open(io.BytesIO(png)).convert("RGBA"))
    views = []
    for size in (MASK_SIZE, DETAIL_SIZE):
        small = image.resize((size, size), Image.LANCZOS)
        views.append((small, ImageOps.mirror(small)))
    masks = tuple([a / 255 for a in v.getchannel("A").getdata()] for v in views[0])
    marks = tuple(_markings(v) for v in views[1])
    covered = [(r, g, b) for r, g, b, a in views[1][0].getdata() if a >= 128] or [(255, 255, 255)]
    labs = [_lab(*c) for c in covered]
    mean = tuple(sum(c[i] for c in labs) / len(labs) for i in range(3))
    bins: dict[tuple[int, int, int], list[tuple[float, float, float]]] = {}
    for rgb, lab in zip(covered, labs):
        bins.setdefault(tuple(v // 8 for v in rgb), []).append(lab)
    most = max(bins.values(), key=len)
    paint = tuple(sum(c[i] for c in most) / len(most) for i in range(3))
    return Look(masks, marks, mean, paint)  # type: ignore[arg-type]


def _shape(a: list[float], b: list[float]) -> float:
    both = sum(min(x, y) for x, y in zip(a, b))
    either = sum(max(x, y) for x, y in zip(a, b)) or 1
    return 1 - both / either


def _detail(a: list[float], b: list[float]) -> float:
    return sum(abs(x - y) for x, y in zip(a, b)) / len(a)


def measure(a: Look, b: Look) -> tuple[float, float, float]:
    """(shape, detail, paint) of a pair; shape and detail the smaller of the straight and the mirrored comparison."""
    shape = min(_shape(a.mask[0], b.mask[i]) for i in (0, 1))
    detail = min(_detail(a.marks[0], b.marks[i]) for i in (0, 1))
    return shape, detail, _delta_e(a.mean, b.mean)


def _delta_e(a: tuple[float, float, float], b: tuple[float, float, float]) -> float:
    return sum((x - y) ** 2 for x, y in zip(a, b)) ** 0.5


def confusable(a: Look, b: Look, paints_only: bool = False) -> tuple[bool, str]:
    """Whether a child would take one picture for the other, and the figures that say so."""
    if paints_only:
        paint = _delta_e(a.paint, b.paint)
        return paint < SPLASH, f"paints {paint:.1f} apart"
    shape, detail, paint = measure(a, b)
    return (shape < SHAPE and detail < DETAIL and paint < PAINT,
            f"shape {shape:.2f}, detail {detail:.1f}, paint difference {paint:.1f}")


GROUPS = Path(__file__).resolve().parents[3] / "src" / "Wordbite.Game" / "state" / "WordGroups.cs"


def grouped_pairs(app: int, source: Path = GROUPS) -> set[frozenset[str]]:
    """Pairs of words that the game's group table keeps apart (a picture of either fits both):
    every two words of an alike row, and a general word with each of its kinds."""
    text = source.read_text()
    pairs: set[frozenset[str]] = set()
    for table in ("Alike", "Kinds"):
        start = text.index(f" {table} = new()")
        end = text.index("\n    };", start)
        block = re.search(r"\[" + str(app) + r"\] =\s*\[(.*?)\n\s*\],", text[start:end], re.S)
        if not block:
            continue
        body = re.sub(r"//[^\n]*", "", block.group(1))
        if table == "Alike":
            for row in re.findall(r"\[([^\[\]]*)\]", body):
                words = re.findall(r'"([^"]*)"', row)
                pairs |= {frozenset((a, b)) for a in words for b in words if a != b}
        else:
            for general, kinds in re.findall(r'\(\s*"([^"]*)"\s*,\s*\[([^\]]*)\]\s*\)', body):
                pairs |= {frozenset((general, kind)) for kind in re.findall(r'"([^"]*)"', kinds)}
    return pairs
