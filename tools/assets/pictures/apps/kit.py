"""Helpers for the animal, fruit and vegetable recipes: colour maps, removing parts of an
emoji by colour, and small flat-style drawing pieces written straight in canvas coordinates."""

from __future__ import annotations

import itertools
import math
import random
import re

import svgkit as k
from svgkit import Raw, to_hls, from_hls

_ids = itertools.count(1)


def uid(stem: str = "g") -> str:
    return f"d{next(_ids)}{stem}"


# ---------------------------------------------------------------- colour maps

def hue_in(c: str, lo: float, hi: float, min_sat: float = 0.0) -> bool:
    h, l, s = to_hls(c)
    deg = h * 360
    inside = lo <= deg <= hi if lo <= hi else (deg >= lo or deg <= hi)
    return inside and s >= min_sat


def paint(*rules):
    """A colour map from rules (lo, hi, min_sat, fn): the first rule whose hue range holds a
    colour changes it with fn(h_deg, l, s) -> hex; other colours stay."""
    def fn(c: str) -> str:
        h, l, s = to_hls(c)
        for lo, hi, min_sat, f in rules:
            if hue_in(c, lo, hi, min_sat):
                return f(h * 360, l, s)
        return c
    return fn


def to(hue: float, sat: float = None, light: float = 1.0, lift: float = 0.0):
    """Rule action: move to a hue, keeping (scaled) lightness, optionally a fixed saturation factor."""
    def f(h, l, s):
        return from_hls(hue / 360, l * light + lift * (1 - l), s if sat is None else s * sat)
    return f


def grey(light: float = 1.0, lift: float = 0.0, tint: float = 0.0, hue: float = 260):
    def f(h, l, s):
        return from_hls(hue / 360, l * light + lift * (1 - l), tint)
    return f


def everything(fn):
    return paint((0, 360, 0.0, fn))


def drop_colours(ref: str, keep) -> tuple[str, ...]:
    """Patterns for Layer.drop removing every shape of a source painted (directly or through a
    gradient) with a colour for which keep(colour) is False."""
    body = k.load(ref).body
    bad_grads = set()
    for m in re.finditer(r'<(linearGradient|radialGradient)\b[^>]*\bid="([^"]+)"(.*?)</\1>', body, re.S):
        stops = [k._norm(c) for c in re.findall(r'stop-color="(#[0-9a-fA-F]{3,6})"', m.group(3))]
        if stops and any(not keep(c) for c in stops):
            bad_grads.add(m.group(2))
    pats = []
    for m in re.finditer(r'<path\b[^>]*?/>', body):
        tag = m.group(0)
        for paint_ in re.findall(r'\b(?:fill|stroke)="([^"]+)"', tag):
            g = re.match(r"url\(#([^)]+)\)", paint_)
            if (g and g.group(1) in bad_grads) or (paint_.startswith("#") and not keep(k._norm(paint_))):
                pats.append(re.escape(tag))
                break
    return tuple(pats)


# ---------------------------------------------------------------- drawing

def lin(stops, x1=0, y1=0, x2=0, y2=1, gid=None) -> tuple[str, str]:
    """A linear gradient over the object's box; returns (id, <defs> text)."""
    gid = gid or uid("l")
    s = "".join(f'<stop offset="{o}" stop-color="{c}"/>' for o, c in stops)
    return gid, (f'<linearGradient id="{gid}" x1="{x1}" y1="{y1}" x2="{x2}" y2="{y2}">{s}</linearGradient>')


def rad(stops, cx=0.35, cy=0.3, r=0.75, gid=None) -> tuple[str, str]:
    gid = gid or uid("r")
    s = "".join(f'<stop offset="{o}" stop-color="{c}"/>' for o, c in stops)
    return gid, f'<radialGradient id="{gid}" cx="{cx}" cy="{cy}" r="{r}">{s}</radialGradient>'


def shade(c: str, dl: float) -> str:
    h, l, s = to_hls(c)
    return from_hls(h, min(1, max(0, l + dl)), s)


def ball(cx, cy, rx, ry=None, colour="#e04040", rot=0, hi=0.18, lo=-0.18, extra="") -> str:
    """A rounded body with a soft light top-left and darker bottom-right, the emoji way."""
    ry = ry or rx
    gid, d = rad([(0, shade(colour, hi)), (0.55, colour), (1, shade(colour, lo))], 0.36, 0.3, 0.85)
    return (f'<defs>{d}</defs><ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="url(#{gid})" '
            f'transform="rotate({rot} {cx} {cy})" {extra}/>')


def blob(path: str, colour: str, hi=0.16, lo=-0.18, cx=0.35, cy=0.3, extra="") -> str:
    gid, d = rad([(0, shade(colour, hi)), (0.6, colour), (1, shade(colour, lo))], cx, cy, 0.9)
    return f'<defs>{d}</defs><path d="{path}" fill="url(#{gid})" {extra}/>'


def flat(path: str, colour: str, extra="") -> str:
    return f'<path d="{path}" fill="{colour}" {extra}/>'


def shine(cx, cy, rx, ry, rot=-30, opacity=0.45) -> str:
    return (f'<ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="#ffffff" opacity="{opacity}" '
            f'transform="rotate({rot} {cx} {cy})"/>')


def leaf(x, y, length, width, angle, colour="#5ea33a", vein=True) -> str:
    """A pointed leaf from (x, y) along angle (degrees)."""
    L, W = length, width
    p = f"M0 0 C{L * .3} {-W} {L * .75} {-W * .8} {L} 0 C{L * .75} {W * .8} {L * .3} {W} 0 0Z"
    gid, d = lin([(0, shade(colour, 0.12)), (1, shade(colour, -0.12))], 0, 0, 0, 1)
    v = (f'<path d="M{L * .05} 0 Q{L * .5} {-W * .12} {L * .92} 0" stroke="{shade(colour, -0.22)}" '
         f'stroke-width="{max(2, W * .09):.1f}" fill="none" stroke-linecap="round"/>') if vein else ""
    return f'<defs>{d}</defs><g transform="translate({x} {y}) rotate({angle})"><path d="{p}" fill="url(#{gid})"/>{v}</g>'


def stem(x1, y1, x2, y2, colour="#7a5a30", width=12, bend=0) -> str:
    mx, my = (x1 + x2) / 2 + bend, (y1 + y2) / 2
    return (f'<path d="M{x1} {y1} Q{mx} {my} {x2} {y2}" stroke="{colour}" stroke-width="{width}" '
            f'fill="none" stroke-linecap="round"/>')


class Drawn(Raw):
    """Our own drawing as a raw layer; ref names it in the sources table."""

    def __init__(self, svg: str, name: str):
        super().__init__(svg)
        self.ref = f"drawn:{name}" if name else None


def raw(*parts: str, name: str = "") -> Raw:
    return Drawn("".join(parts), name)


def polar(cx, cy, r, deg):
    a = math.radians(deg)
    return cx + r * math.cos(a), cy + r * math.sin(a)


def inset(layers: list, scale: float = 0.94) -> list:
    """Shrinks a picture about the canvas centre, so that nothing touches the edge of the square
    (a texture drawn with filtering would let an edge pixel bleed onto the opposite side)."""
    shift = 256 * (1 - scale)
    return [Raw(f'<g transform="translate({shift:.2f} {shift:.2f}) scale({scale})">'), *layers, Raw("</g>")]


# ---------------------------------------------------------------- pictures shared by several topics

def pineapple_crown(cx: float = 256, cy: float = 178) -> str:
    """The pineapple's tall crown of stiff, pointed leaves, fanned up from (cx, cy)."""
    leaves = [(-150, 120, "#3f8f3a"), (-30, 120, "#3f8f3a"), (-132, 150, "#4fa043"), (-48, 150, "#4fa043"),
              (-112, 176, "#5cb04c"), (-68, 176, "#5cb04c"), (-90, 196, "#6abd55")]
    return "".join(leaf(cx, cy, length, 30, angle, colour) for angle, length, colour in leaves)


PINEAPPLE_SKIN = paint((0, 60, 0.2, lambda h, l, s: from_hls(40 / 360, min(0.8, l * 1.02), min(1, s * 1.05))),
                       (300, 360, 0.2, lambda h, l, s: from_hls(34 / 360, l * 0.9, s)))


def pineapple() -> list:
    """An upright golden pineapple under a tall green crown (the emoji's own tuft is too small to tell it by)."""
    return [Raw(pineapple_crown(250, 200)),
            k.Layer("fluent:pineapple", x=62, y=128, w=390, rotate=32, colours=PINEAPPLE_SKIN)]


def fuzzy_peach() -> list:
    """The peach with the velvet a child feels on it: fine pale down over the skin, a deep rosy blush."""
    ref = "fluent:peach"
    cut = uid("peach")
    outline = k.Layer(ref, colours=everything(lambda h, l, s: "#ffffff"))
    rng = random.Random("peach fuzz")
    hairs = "".join(f'<path d="M{x:.0f} {y:.0f} l{rng.uniform(-2, 2):.1f} {rng.uniform(-5, -3):.1f}"/>'
                    for x, y in ((rng.uniform(40, 470), rng.uniform(175, 480)) for _ in range(520)))
    blush_id = uid("blush")
    blush = (f'<radialGradient id="{blush_id}"><stop offset="0" stop-color="#e02848" stop-opacity="0.8"/>'
             f'<stop offset="1" stop-color="#e02848" stop-opacity="0"/></radialGradient>')
    fuzz = (f'<defs>{blush}</defs><ellipse cx="320" cy="340" rx="170" ry="150" fill="url(#{blush_id})"/>'
            f'<g stroke="#fff3e6" stroke-width="1.8" stroke-linecap="round" opacity="0.38">{hairs}</g>')
    return [Raw(f'<defs><mask id="{cut}">'), outline, Raw("</mask></defs>"), k.Layer(ref),
            raw(f'<g mask="url(#{cut})">{fuzz}</g>', name="peach-fuzz")]
