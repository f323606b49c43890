"""Vegetables (app 6): one recipe per word, (level, wordID) -> layers on a 512x512 canvas."""

from __future__ import annotations

import math
import random

from recipes import Recipe, one, art
from svgkit import Layer as L, from_hls, to_hls
from kit import inset, paint, raw, shade, shine, leaf, stem, lin, rad
from produce import (whole, half, seed_ring, seed_scatter, dimples, bumps, calyx, berry, berry_pile,
                     leaves, egg, oblate, ellipse_path, shaped_path, body, clipped, twig)

NAME = "vegetables"

# Broccoli florets are a deep green, not the emoji's turquoise.
BROCCOLI = paint((120, 220, 0.1, lambda h, l, s: from_hls(105 / 360, l * 0.92, min(1, s * 0.9))))


# ---------------------------------------------------------------- recolourings

def red_pepper(c: str) -> str:
    """Green bell pepper to red, keeping it saturated; the yellow stalk to green."""
    h, l, s = to_hls(c)
    deg = h * 360
    if 75 <= deg <= 215:
        return from_hls(356 / 360, min(0.62, l * 1.3), max(s, 0.85))
    if 45 <= deg < 75:
        return from_hls(100 / 360, l * 0.8, s * 0.8)
    return c


RED_ONION = paint((0, 60, 0.1, lambda h, l, s: from_hls(318 / 360, l * 0.72, min(1, s * 0.75))))
RED_CABBAGE = paint((60, 130, 0.1, lambda h, l, s: from_hls(292 / 360, l * 0.8, s * 0.7)),
                    (0, 360, 0.0, lambda h, l, s: from_hls(300 / 360, min(0.93, l), 0.35) if l > 0.85 else from_hls(h / 360, l, s)))
SPROUT = paint((60, 130, 0.1, lambda h, l, s: from_hls(95 / 360, l * 0.95, s * 1.05)))
JALAPENO = paint((300, 20, 0.2, lambda h, l, s: from_hls(110 / 360, l * 0.7, s * 0.6)))
PARSNIP = paint((15, 50, 0.3, lambda h, l, s: from_hls(44 / 360, min(0.9, 0.45 + l * 0.45), s * 0.45)),
                (290, 20, 0.15, lambda h, l, s: from_hls(40 / 360, min(0.85, 0.45 + l * 0.4), s * 0.35)))
ZUCCHINI = paint((60, 200, 0.1, lambda h, l, s: from_hls(118 / 360, l * 0.6, s * 0.75)))
SMALL_TOMATO = None


# ---------------------------------------------------------------- drawings

def beet():
    lv = "".join(leaf(250, 150, 170, 60, a, "#4f8f3a") for a in (-140, -105, -70, -35))
    stalks = "".join(stem(250, 170, 250 + 150 * math.cos(math.radians(a)), 170 + 150 * math.sin(math.radians(a)), "#b0204a", 9)
                     for a in (-140, -105, -70, -35))
    root = whole(250, 290, 135, "#8a1538", egg(1.0, 1.0, -0.1)) + \
        '<path d="M250 420 Q256 460 268 500" stroke="#8a1538" stroke-width="10" fill="none" stroke-linecap="round"/>'
    hx, hy, hr = 390, 390, 90
    rings = "".join(f'<circle cx="{hx}" cy="{hy}" r="{hr * k:.1f}" fill="none" stroke="#c2386a" stroke-width="5" opacity="0.8"/>'
                    for k in (0.25, 0.45, 0.65))
    slice_ = half(hx, hy, hr, "#6e1030", "#a01a48", rind_w=0.06, inner=rings)
    return [raw(stalks, lv, root, slice_, name="beet")]


def pod(x, y, length, width, angle, colour, bumps_=0, tip=True):
    L_, W_ = length, width
    p = (f"M0 0 C{L_ * .1} {-W_} {L_ * .9} {-W_} {L_} {-W_ * .2} "
         f"C{L_ * .9} {W_ * .7} {L_ * .1} {W_ * .9} 0 0Z")
    gid, d = lin([(0, shade(colour, 0.15)), (0.6, colour), (1, shade(colour, -0.15))], 0, 0, 0, 1)
    extra = ""
    for i in range(bumps_):
        bx = L_ * (i + 0.8) / (bumps_ + 0.6)
        extra += f'<ellipse cx="{bx:.1f}" cy="{-W_ * .15:.1f}" rx="{L_ / (bumps_ * 2.6):.1f}" ry="{W_ * .5:.1f}" fill="{shade(colour, 0.08)}" opacity="0.6"/>'
    t = (f'<path d="M{L_} {-W_ * .2} q{W_ * .6} -2 {W_ * .9} {-W_ * .5}" stroke="{shade(colour, -0.1)}" stroke-width="{W_ * .25:.1f}" '
         f'fill="none" stroke-linecap="round"/>') if tip else ""
    return (f'<defs>{d}</defs><g transform="translate({x} {y}) rotate({angle})"><path d="{p}" fill="url(#{gid})"/>{extra}{t}'
            f'<path d="M{L_ * .05} {-W_ * .1} Q{L_ * .5} {-W_ * .75} {L_ * .95} {-W_ * .3}" stroke="#ffffff" stroke-width="{W_ * .12:.1f}" fill="none" opacity="0.35" stroke-linecap="round"/></g>')


def green_beans():
    return [raw(pod(60, 170, 400, 34, 12, "#4f9e32"), pod(50, 260, 410, 34, -4, "#5aa83a"),
                pod(70, 330, 390, 34, 8, "#4a932e"), pod(90, 410, 370, 34, -10, "#56a236"), name="green-beans")]


def green_onions():
    out = ""
    for i, x in enumerate((150, 215, 280, 345)):
        top = 40 + (i % 2) * 30
        out += f'<path d="M{x} 330 C{x - 5} 250 {x - 10 + i * 6} 150 {x - 20 + i * 12} {top}" stroke="#4f9e32" stroke-width="30" fill="none" stroke-linecap="round"/>'
        out += f'<path d="M{x - 8} 320 C{x - 10} 250 {x - 14 + i * 6} 150 {x - 22 + i * 12} {top + 10}" stroke="#8fd060" stroke-width="8" fill="none" stroke-linecap="round" opacity="0.6"/>'
    for x in (150, 215, 280, 345):
        out += body(f"M{x - 22} 330 C{x - 30} 380 {x - 30} 420 {x} 450 C{x + 30} 420 {x + 30} 380 {x + 22} 330Z", "#f4f1e6", 0.03, -0.1)
        out += f'<path d="M{x - 22} 330 L{x + 22} 330 L{x + 18} 360 L{x - 18} 360Z" fill="#c9e2a0" opacity="0.8"/>'
        out += "".join(f'<path d="M{x} 448 q{dx} 20 {dx * 1.6} 40" stroke="#d9ceb0" stroke-width="3" fill="none"/>' for dx in (-12, -5, 3, 10))
    return [raw(out, name="green-onions")]


def spade_leaf(x, y, length, width, angle, colour, stalk=70, stalk_colour="#6aa84a"):
    L_, W_ = length, width
    p = f"M0 0 C{L_ * .1} {-W_ * 1.1} {L_ * .75} {-W_ * 1.0} {L_} 0 C{L_ * .75} {W_ * 1.0} {L_ * .1} {W_ * 1.1} 0 0Z"
    gid, d = lin([(0, shade(colour, 0.12)), (1, shade(colour, -0.12))], 0, 0, 0, 1)
    veins = "".join(f'<path d="M{L_ * k:.1f} 0 L{L_ * (k + .15):.1f} {s * W_ * .55:.1f}" stroke="{shade(colour, 0.12)}" stroke-width="3"/>'
                    for k in (0.2, 0.4, 0.6) for s in (-1, 1))
    return (f'<defs>{d}</defs><g transform="translate({x} {y}) rotate({angle})">'
            f'<path d="M{-stalk} 0 L0 0" stroke="{stalk_colour}" stroke-width="9" stroke-linecap="round"/>'
            f'<path d="{p}" fill="url(#{gid})"/><path d="M0 0 L{L_ * .92} 0" stroke="{shade(colour, 0.15)}" stroke-width="4"/>{veins}</g>')


def spinach():
    out = "".join(spade_leaf(256 + 70 * math.cos(math.radians(a)), 460 + 70 * math.sin(math.radians(a)), 230, 80, a, c)
                  for a, c in ((-150, "#2f6e2a"), (-118, "#2a6526"), (-90, "#316f2b"), (-62, "#2b6827"), (-30, "#336f2c")))
    return [raw(out, name="spinach")]


def arugula():
    def lobed(x, y, length, angle, colour):
        lobes = "".join(f'<ellipse cx="{length * k:.1f}" cy="{s * 24 * (1.2 - k):.1f}" rx="{26 + 30 * k:.1f}" ry="{20 + 16 * k:.1f}" fill="{colour}"/>'
                        for k in (0.25, 0.45, 0.65) for s in (-1, 1))
        end = f'<ellipse cx="{length * .88:.1f}" cy="0" rx="{length * .2:.1f}" ry="{length * .14:.1f}" fill="{colour}"/>'
        mid = f'<path d="M0 0 L{length * .95:.1f} 0" stroke="{shade(colour, 0.2)}" stroke-width="5" stroke-linecap="round"/>'
        return f'<g transform="translate({x} {y}) rotate({angle})">{lobes}{end}{mid}</g>'
    out = "".join(lobed(256, 470, 360, a, c) for a, c in ((-130, "#3f8a32"), (-105, "#4a9838"), (-80, "#3c8530"), (-55, "#479336")))
    return [raw(out, name="arugula")]


def artichoke():
    out = stem(256, 400, 262, 495, "#7a9a4a", 36)
    cx, cy, ry, rx = 256, 290, 150, 160
    out += body(ellipse_path(cx, cy + 30, 150, 140), "#557f34", 0.05, -0.15)
    rows = list(range(5))
    for row in reversed(rows):                 # the top rows lie behind the lower ones
        y = cy + ry * 0.75 - row * ry * 0.36
        half_w = rx * math.sqrt(max(0.05, 1 - ((y - cy) / ry) ** 2))
        n = max(1, round(half_w * 2 / 100))
        w = half_w * 2 / n
        for i in range(n):
            x = cx - half_w + w * (i + 0.5)
            h = w * 1.25
            c = shade("#6f9c44", 0.03 * row - 0.03 * abs(i - (n - 1) / 2))
            out += body(f"M{x - w * .62:.1f} {y:.1f} C{x - w * .66:.1f} {y - h * .7:.1f} {x - w * .2:.1f} {y - h:.1f} {x:.1f} {y - h * 1.08:.1f} "
                        f"C{x + w * .2:.1f} {y - h:.1f} {x + w * .66:.1f} {y - h * .7:.1f} {x + w * .62:.1f} {y:.1f}Z", c, 0.14, -0.16)
            out += f'<path d="M{x - 8:.1f} {y - h * .95:.1f} L{x:.1f} {y - h * 1.1:.1f} L{x + 8:.1f} {y - h * .95:.1f}Z" fill="#8a4f80" opacity="0.75"/>'
    return [raw(out, name="artichoke")]


def asparagus():
    out = ""
    for i, (x, top, lean) in enumerate(((170, 60, -25), (215, 40, -10), (260, 30, 0), (305, 45, 10), (350, 65, 25))):
        c = "#5a9a36" if i % 2 else "#66a83e"
        out += f'<path d="M{x - lean * 0.2} 480 L{x + lean * 0.6} {top + 40}" stroke="{c}" stroke-width="34" stroke-linecap="round"/>'
        tx, ty = x + lean * 0.65, top + 30
        out += body(f"M{tx - 20} {ty + 30} C{tx - 22} {ty} {tx - 8} {ty - 30} {tx} {ty - 34} C{tx + 8} {ty - 30} {tx + 22} {ty} {tx + 20} {ty + 30}Z", "#6e8f3a", 0.1, -0.1)
        out += f'<path d="M{tx - 18} {ty + 30} q8 -14 18 -20 q10 6 18 20" fill="#7d5a8a" opacity="0.55"/>'
        for k in (0.35, 0.55, 0.75):
            yy = top + 40 + (480 - top - 40) * k
            xx = x + lean * 0.6 + (x - lean * 0.2 - x - lean * 0.6) * k
            out += f'<path d="M{xx - 14:.1f} {yy:.1f} l12 -16 l6 16Z" fill="#4f8a2e"/>'
    out += '<rect x="140" y="330" width="240" height="34" rx="12" fill="#c0392b"/><rect x="140" y="338" width="240" height="8" fill="#e25b4b"/>'
    return [raw(out, name="asparagus")]


def celery():
    out = ""
    for i, (x, lean) in enumerate(((190, -40), (230, -15), (270, 12), (310, 38), (250, 0))):
        c = "#a6d06a" if i % 2 else "#b5da7a"
        out += f'<path d="M{x} 480 Q{x + lean * 0.3} 320 {x + lean} 170" stroke="{c}" stroke-width="46" fill="none" stroke-linecap="round"/>'
        out += f'<path d="M{x - 8} 470 Q{x + lean * 0.3 - 8} 320 {x + lean - 8} 180" stroke="#dcefb0" stroke-width="6" fill="none" opacity="0.8"/>'
        out += "".join(leaf(x + lean, 175, 110, 34, a, "#4f9a3a") for a in (-130, -90, -50))
    return [raw(out, name="celery")]


def chickpeas():
    rnd = random.Random(3)
    spots = []
    for row, (y, n) in enumerate(((180, 3), (250, 4), (320, 5), (390, 4))):
        for i in range(n):
            spots.append((256 + (i - (n - 1) / 2) * 86 + rnd.uniform(-8, 8), y + rnd.uniform(-8, 8), 46))
    out = ""
    for x, y, r in spots:
        out += body(shaped_path(x, y, r, lambda t: 1 + 0.06 * math.cos(math.radians(t) * 3)), "#e6c07a", 0.15, -0.18)
        out += f'<path d="M{x + r * .3:.1f} {y - r * .8:.1f} q10 -6 16 4" stroke="#b9904a" stroke-width="5" fill="none" stroke-linecap="round"/>'
        out += f'<path d="M{x - r * .1:.1f} {y - r * .7:.1f} Q{x - r * .2:.1f} {y:.1f} {x + r * .1:.1f} {y + r * .6:.1f}" stroke="#c89c55" stroke-width="3" fill="none" opacity="0.7"/>'
    return [raw(out, name="chickpeas")]


def radish():
    out = "".join(leaf(200, 170, 150, 55, a, "#4f9a3a") for a in (-130, -95, -60))
    out += "".join(stem(200, 190, 200 + 120 * math.cos(math.radians(a)), 190 + 120 * math.sin(math.radians(a)), "#8cbf5a", 7) for a in (-130, -95, -60))
    for cx, cy, r in ((200, 270, 100), (360, 330, 85)):
        path = shaped_path(cx, cy, r, egg(1.05, 1.0, -0.15))
        grad = rad([(0, "#ff6a8a"), (0.55, "#e01e4e"), (1, "#a8103a")], 0.35, 0.3, 0.85)
        out += f'<defs>{grad[1]}</defs><path d="{path}" fill="url(#{grad[0]})"/>'
        out += clipped(path, f'<ellipse cx="{cx}" cy="{cy + r}" rx="{r * .5}" ry="{r * .4}" fill="#fbeff2"/>')
        out += shine(cx - r * .35, cy - r * .4, r * .22, r * .13, -35, 0.45)
        out += f'<path d="M{cx} {cy + r * 1.0} Q{cx + 4} {cy + r * 1.35} {cx + 14} {cy + r * 1.6}" stroke="#f3e4e8" stroke-width="5" fill="none" stroke-linecap="round"/>'
    out += "".join(leaf(360, 245, 110, 40, a, "#5aa63e") for a in (-110, -70))
    return [raw(out, name="radish")]


def soybeans():
    out = ""
    for x, y, a in ((70, 200, -10), (90, 310, 8)):
        out += pod(x, y, 330, 58, a, "#7fae3e", bumps_=3)
        out += f'<g opacity="0.35">{dimples(x + 165, y, 160, "#e6f0c0", n=70, size=2)}</g>'
    beans = [(300, 420, 36), (370, 440, 34), (430, 405, 33), (350, 380, 32)]
    for x, y, r in beans:
        out += body(ellipse_path(x, y, r * 1.15, r), "#e3cf7a", 0.15, -0.15)
        out += f'<path d="M{x - r * .35:.1f} {y - r * .55:.1f} q{r * .35:.1f} -8 {r * .7:.1f} 0" stroke="#a88a3a" stroke-width="4" fill="none"/>'
    return [raw(out, name="soybeans")]


def bamboo_shoot():
    cx = 210
    out = ""
    for i in range(6):
        y0 = 470 - i * 60
        w = 130 - i * 18
        c = ("#c9a24a", "#b89040", "#d4b060")[i % 3]
        out += body(f"M{cx - w} {y0} C{cx - w} {y0 - 50} {cx - w * .4} {y0 - 110} {cx + 10} {y0 - 140} "
                    f"C{cx + w * .3} {y0 - 100} {cx + w * .9} {y0 - 50} {cx + w} {y0}Z", c, 0.12, -0.15)
        out += f'<path d="M{cx - w * .9:.1f} {y0 - 8} Q{cx:.1f} {y0 - 30} {cx + w * .9:.1f} {y0 - 8}" stroke="#8a6a2a" stroke-width="4" fill="none" opacity="0.5"/>'
    out += '<path d="M210 110 L222 40 L232 108Z" fill="#7a9a3a"/>'
    hx, hy = 390, 380
    out += body(f"M{hx - 80} 470 C{hx - 80} 400 {hx - 40} 320 {hx} 290 C{hx + 40} 320 {hx + 80} 400 {hx + 80} 470Z", "#c9a24a", 0.1, -0.1)
    out += body(f"M{hx - 66} 462 C{hx - 66} 400 {hx - 32} 336 {hx} 310 C{hx + 32} 336 {hx + 66} 400 {hx + 66} 462Z", "#f6efcf", 0.04, -0.06)
    out += "".join(f'<path d="M{hx - 56 + k * 4} {440 - k * 38} Q{hx} {420 - k * 38} {hx + 56 - k * 4} {440 - k * 38}" stroke="#e0d3a0" stroke-width="4" fill="none"/>' for k in range(3))
    return [raw(out, name="bamboo-shoot")]


def capers():
    rnd = random.Random(5)
    bowl_back = '<ellipse cx="256" cy="300" rx="200" ry="60" fill="#d9d3cc"/>'
    spots = []
    for row, (y, half_w) in enumerate(((300, 170), (270, 150), (240, 120), (212, 80))):
        n = int(half_w * 2 / 44)
        for i in range(n):
            spots.append((256 - half_w + (i + 0.5) * half_w * 2 / n + rnd.uniform(-6, 6), y + rnd.uniform(-6, 6), 27))
    pile = ""
    for x, y, r in spots:
        pile += body(shaped_path(x, y, r, egg(1.15, 1, .15)), shade("#7a8a3a", rnd.uniform(-0.06, 0.06)), 0.16, -0.15)
        pile += f'<g opacity="0.4">{dimples(x, y, r * .8, "#4a5a1e", n=8, size=2.5, seed=int(x))}</g>'
        pile += f'<circle cx="{x - r * .3:.1f}" cy="{y - r * .35:.1f}" r="{r * .18:.1f}" fill="#fff" opacity="0.45"/>'
    bowl = body("M56 300 C60 420 160 470 256 470 C352 470 452 420 456 300 C400 340 112 340 56 300Z", "#f4f1ee", 0.03, -0.12)
    rim = '<path d="M56 300 C112 340 400 340 456 300" stroke="#ffffff" stroke-width="6" fill="none"/>'
    loose = "".join(body(shaped_path(x, y, 26, egg(1.15, 1, .15)), "#77883a", 0.16, -0.15) for x, y in ((440, 470), (390, 490)))
    return [raw(bowl_back, pile, bowl, rim, loose, name="capers")]


def ginseng():
    root = ("M256 120 C300 140 300 200 290 240 C280 300 330 340 380 440 C340 420 300 360 270 320 "
            "C268 380 280 430 300 490 C250 450 240 380 236 320 C210 370 170 410 120 430 C160 380 200 330 215 270 "
            "C205 220 205 150 256 120Z")
    out = body(root, "#e9d4a8", 0.1, -0.18)
    out += "".join(f'<path d="M{x} {y} q{dx} 8 {dx * 1.8} 22" stroke="#cdb380" stroke-width="3" fill="none"/>' for x, y, dx in
                   ((290, 250, 18), (220, 280, -18), (300, 380, 16), (250, 400, -14), (330, 400, 20), (180, 390, -16)))
    out += "".join(f'<path d="M{235} {y} q20 6 40 0" stroke="#c9ad78" stroke-width="4" fill="none" opacity="0.7"/>' for y in (170, 195, 220))
    out += stem(256, 120, 256, 40, "#6a8a3a", 10)
    out += "".join(leaf(256, 60, 130, 40, a, "#4f9a3a") for a in (-170, -10, -60, -120))
    out += berry_pile([(256, 40, 16), (238, 52, 15), (274, 52, 15)], "#d8202a")
    return [raw('<g transform="translate(38 60) scale(0.85)">', out, '</g>', name="ginseng")]


def kohlrabi():
    out = ""
    for a in (-150, -120, -60, -30, -95):
        x1, y1 = 256 + 90 * math.cos(math.radians(a)), 300 + 90 * math.sin(math.radians(a))
        x2, y2 = 256 + 200 * math.cos(math.radians(a)), 300 + 210 * math.sin(math.radians(a))
        out += stem(x1, y1, x2, y2, "#a6cf72", 14)
        out += leaf(x2, y2, 110, 46, a, "#4f9a3a")
    out += whole(256, 330, 140, "#b8d87e", oblate(0.92), hi=0.15)
    out += "".join(f'<path d="M{256 + 120 * math.cos(math.radians(a)):.1f} {330 + 110 * math.sin(math.radians(a)):.1f} q0 -14 10 -20" '
                   f'stroke="#8fb55a" stroke-width="6" fill="none" stroke-linecap="round"/>' for a in (-160, -20, 200, 160, 30))
    out += '<path d="M250 466 Q256 490 262 500" stroke="#9ab864" stroke-width="8" fill="none" stroke-linecap="round"/>'
    return [raw('<g transform="translate(51 60) scale(0.8)">', out, '</g>', name="kohlrabi")]


def mustard():
    jar = body("M150 190 L362 190 C380 190 390 205 390 225 L390 440 C390 470 370 485 340 485 L172 485 C142 485 122 470 122 440 L122 225 C122 205 132 190 150 190Z", "#f2c21a", 0.12, -0.12)
    glass = '<path d="M140 210 L160 210 L160 460 L140 460Z" fill="#fff" opacity="0.3"/>'
    lid = body("M140 130 L372 130 L372 195 L140 195Z", "#8a5a32", 0.1, -0.1)
    label = ('<rect x="160" y="280" width="192" height="120" rx="16" fill="#fff8e6"/>'
             '<circle cx="256" cy="340" r="34" fill="#f2c21a"/><circle cx="246" cy="330" r="8" fill="#fff" opacity="0.6"/>')
    seeds = seed_scatter(430, 440, 60, "#d9a531", n=22, size=(8, 8), spread=0.8)
    plant = "".join(f'<circle cx="{x}" cy="{y}" r="10" fill="#f6d523"/>' for x, y in ((430, 90), (452, 104), (440, 120), (418, 110), (462, 84)))
    plant = stem(440, 140, 445, 300, "#5a9a3a", 7) + plant + leaf(442, 220, 70, 24, -30, "#4f9a3a")
    return [raw(plant, lid, jar, glass, label, seeds, name="mustard")]


def okra():
    def ridged(x, y, length, width, angle):
        L_, W_ = length, width
        p = f"M0 {-W_} C{L_ * .35} {-W_} {L_ * .8} {-W_ * .45} {L_} 0 C{L_ * .8} {W_ * .45} {L_ * .35} {W_} 0 {W_}Z"
        gid, d = lin([(0, "#92c860"), (0.5, "#5e9c34"), (1, "#3f7a24")], 0, 0, 0, 1)
        ridges = "".join(f'<path d="M0 {k * W_:.1f} C{L_ * .35:.1f} {k * W_:.1f} {L_ * .8:.1f} {k * W_ * .45:.1f} {L_ * .98:.1f} 0" '
                         f'stroke="#b0dc7a" stroke-width="3" fill="none" opacity="0.75"/>' for k in (-0.6, -0.2, 0.2, 0.6))
        cap = (f'<path d="M-30 {-W_ * .75:.1f} C-10 {-W_ * 1.05:.1f} 6 {-W_:.1f} 8 {-W_ * .9:.1f} L8 {W_ * .9:.1f} C6 {W_:.1f} -10 {W_ * 1.05:.1f} -30 {W_ * .75:.1f}Z" fill="#7e9a3e"/>'
               f'<path d="M-30 0 L-62 -4" stroke="#8aa84e" stroke-width="12" stroke-linecap="round"/>')
        return f'<defs>{d}</defs><g transform="translate({x} {y}) rotate({angle})"><path d="{p}" fill="url(#{gid})"/>{ridges}{cap}</g>'
    out = ridged(90, 110, 300, 46, 28) + ridged(80, 215, 320, 48, 10) + ridged(100, 320, 280, 44, -8)
    cx, cy, r = 390, 400, 70
    st = []
    for i in range(10):
        rr = r if i % 2 == 0 else r * 0.82
        a = math.radians(-90 + 36 * i)
        st.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    pth = "M" + " ".join(f"{x:.1f} {y:.1f}" for x, y in st) + "Z"
    out += body(pth, "#5e9c34") + f'<circle cx="{cx}" cy="{cy}" r="{r * .7}" fill="#d8eeb0"/>'
    out += seed_ring(cx, cy, r, "#f6fbe8", 5, (8, 8), 0.42, jitter=0)
    out += "".join(f'<line x1="{cx}" y1="{cy}" x2="{cx + r * .7 * math.cos(math.radians(-90 + 72 * i + 36)):.1f}" y2="{cy + r * .7 * math.sin(math.radians(-90 + 72 * i + 36)):.1f}" stroke="#a6d070" stroke-width="3"/>' for i in range(5))
    return [raw(out, name="okra")]


def tomatillo():
    husk = "".join(
        f'<path d="M256 200 C{256 + 140 * math.cos(math.radians(a - 25)):.1f} {200 + 140 * math.sin(math.radians(a - 25)):.1f} '
        f'{256 + 190 * math.cos(math.radians(a)):.1f} {200 + 190 * math.sin(math.radians(a)):.1f} {256 + 205 * math.cos(math.radians(a)):.1f} {200 + 205 * math.sin(math.radians(a)):.1f} '
        f'C{256 + 190 * math.cos(math.radians(a + 6)):.1f} {200 + 190 * math.sin(math.radians(a + 6)):.1f} {256 + 140 * math.cos(math.radians(a + 25)):.1f} {200 + 140 * math.sin(math.radians(a + 25)):.1f} 256 200Z" '
        f'fill="{c}" stroke="#9aa86a" stroke-width="3"/>'
        for a, c in ((200, "#d8dca8"), (250, "#e0e3b2"), (300, "#d4d8a0"), (345, "#dcdfaa"), (155, "#d2d69c")))
    fruit = whole(256, 300, 130, "#8cc43e", oblate(0.9), hi=0.2)
    cut = half(380, 400, 80, "#7fb838", "#dcefa0", rind_w=0.06,
               inner=seed_scatter(380, 400, 60, "#f5f5d8", n=30, size=(4, 3), highlight=False))
    return [raw(stem(256, 200, 240, 40, "#8a9a4a", 10), husk, fruit, cut, name="tomatillo")]


def zucchini():
    cx, cy, rot = 230, 230, -35
    shape = "M-190 -46 C-190 -72 -150 -76 -100 -74 L150 -64 C200 -62 215 -30 215 0 C215 30 200 62 150 64 L-100 74 C-150 76 -190 72 -190 46Z"
    g = rad([(0, "#4f8f3a"), (0.5, "#2f6a26"), (1, "#1d4a1a")], 0.4, 0.25, 0.9)
    stripes = "".join(f'<path d="M-180 {k} L205 {k * 0.45:.1f}" stroke="#7fb85a" stroke-width="4" opacity="0.35"/>' for k in (-40, -14, 14, 40))
    speckles = dimples(0, 0, 150, "#a6d07a", n=60, size=2, seed=4, opacity=0.45)
    stub = '<path d="M-190 -22 L-232 -16 L-236 14 L-190 22Z" fill="#8a9a4a"/>'
    body_ = (f'<defs>{g[1]}<clipPath id="zuc"><path d="{shape}"/></clipPath></defs>'
             f'<g transform="translate({cx} {cy}) rotate({rot})">{stub}<path d="{shape}" fill="url(#{g[0]})"/>'
             f'<g clip-path="url(#zuc)">{stripes}{speckles}</g>'
             f'<path d="M-150 -50 L140 -44" stroke="#ffffff" stroke-width="10" opacity="0.25" stroke-linecap="round"/>'
             f'<circle cx="212" cy="0" r="9" fill="#c9b86a"/></g>')
    slices = ""
    for x, y, r in ((350, 380, 78), (440, 300, 62)):
        slices += half(x, y, r, "#2f6a26", "#eef2c8", rind_w=0.07,
                       inner=f'<circle cx="{x}" cy="{y}" r="{r * .5:.1f}" fill="#e0e8a8"/>' + seed_ring(x, y, r, "#f8f8e0", 8, (5, 3), 0.3, highlight=False))
    return [raw(body_, slices, name="zucchini")]


def lettuce():
    out = ""
    for i, a in enumerate((-160, -130, -100, -80, -50, -20)):
        out += spade_leaf(256, 400, 250, 110, a, ("#7fc04a", "#8dca55")[i % 2], stalk=0)
    out += whole(256, 330, 130, "#a6d86a", oblate(0.85), hi=0.15, shine_size=0)
    out += "".join(f'<path d="M{256 + dx} 440 Q{256 + dx * 0.5} 330 {256 + dx * 1.4} 240" stroke="#d6f0a8" stroke-width="6" fill="none" opacity="0.9"/>' for dx in (-60, 0, 60))
    return [raw(out, name="lettuce")]


RECIPES: dict[tuple[int, int], Recipe] = {
    # ------------------------------------------------------------ level 1
    (1, 1): Recipe("beet", "custom", beet(), "beetroot with its red-stemmed leaves and a slice"),
    (1, 2): Recipe("broccoli", "composed", one("fluent:broccoli", colours=BROCCOLI), "the emoji's turquoise florets made broccoli green"),
    (1, 3): Recipe("carrot", "exact", one("fluent:carrot")),
    (1, 4): Recipe("corn", "exact", one("fluent:ear-of-corn")),
    (1, 5): Recipe("cucumber", "composed", [
        L("fluent:cucumber", x=0, y=0, w=420),
        L("art:cucumber-slices", x=0, y=0, w=512),
    ], "cucumber with two slices"),
    (1, 6): Recipe("eggplant", "exact", one("fluent:eggplant")),
    (1, 7): Recipe("garlic", "exact", one("fluent:garlic")),
    (1, 8): Recipe("green bean", "custom", green_beans(), "four long green beans"),
    (1, 9): Recipe("green onion", "custom", green_onions(), "bunch of spring onions, white bulbs and green tops"),
    (1, 10): Recipe("green pepper", "exact", one("fluent:bell-pepper")),
    # ------------------------------------------------------------ level 2
    (2, 1): Recipe("lettuce", "custom", lettuce(), "round head of lettuce"),
    (2, 2): Recipe("mushroom", "exact", one("fluent:brown-mushroom")),
    (2, 3): Recipe("parsley", "custom", art("parsley"), "bunch of flat-leaf parsley"),
    (2, 4): Recipe("potato", "exact", one("fluent:potato")),
    (2, 5): Recipe("pumpkin", "custom", art("pumpkin"), "ribbed orange pumpkin"),
    (2, 6): Recipe("red cabbage", "composed", [L("art:cabbage", x=0, y=0, w=512, colours=RED_CABBAGE)], "cabbage in purple-red"),
    (2, 7): Recipe("red onion", "composed", one("fluent:onion", colours=RED_ONION), "onion with a purple-red skin"),
    (2, 8): Recipe("red pepper", "composed", one("fluent:bell-pepper", colours=red_pepper), "bell pepper recoloured red"),
    (2, 9): Recipe("spinach", "custom", spinach(), "fan of dark green spinach leaves"),
    (2, 10): Recipe("tomato", "exact", one("fluent:tomato")),
    # ------------------------------------------------------------ level 3
    (3, 1): Recipe("artichoke", "custom", artichoke(), "globe artichoke of layered bracts"),
    (3, 2): Recipe("asparagus", "custom", asparagus(), "bundle of asparagus spears with a band"),
    (3, 3): Recipe("avocado", "exact", one("fluent:avocado")),
    (3, 4): Recipe("cauliflower", "custom", art("cauliflower")),
    (3, 5): Recipe("celery", "custom", celery(), "bunch of pale celery stalks with leaves"),
    (3, 6): Recipe("cherry tomatoes", "composed", [
        L("fluent:tomato", x=30, y=40, w=200), L("fluent:tomato", x=200, y=20, w=190),
        L("fluent:tomato", x=110, y=190, w=210), L("fluent:tomato", x=300, y=180, w=190),
        L("fluent:tomato", x=60, y=330, w=180), L("fluent:tomato", x=250, y=330, w=190),
    ], "six small tomatoes"),
    (3, 7): Recipe("chickpeas", "custom", chickpeas(), "pile of beige chickpeas"),
    (3, 8): Recipe("chili peppers", "composed", [
        L("fluent:hot-pepper", x=0, y=40, w=330, rotate=-20),
        L("fluent:hot-pepper", x=150, y=130, w=340, rotate=15),
        L("fluent:hot-pepper", x=60, y=220, w=300, rotate=-5),
    ], "three red chili peppers"),
    (3, 9): Recipe("jalapenos", "composed", [
        L("fluent:hot-pepper", x=10, y=40, w=360, rotate=-10, colours=JALAPENO),
        L("fluent:hot-pepper", x=170, y=170, w=330, rotate=20, colours=JALAPENO),
    ], "two plump green jalapeños"),
    (3, 10): Recipe("yellow onion", "exact", one("fluent:onion")),
    # ------------------------------------------------------------ level 4
    (4, 1): Recipe("kidney beans", "exact", one("fluent:beans")),
    (4, 2): Recipe("radish", "custom", radish(), "two round red radishes with leaves"),
    (4, 3): Recipe("soy beans", "custom", soybeans(), "fuzzy green soy bean pods and pale beans"),
    (4, 4): Recipe("sweet potato", "exact", one("fluent:roasted-sweet-potato")),
    (4, 5): Recipe("turnip", "custom", art("turnip"), "white and purple turnip with leaves"),
    (4, 6): Recipe("arugula", "custom", arugula(), "lobed rocket leaves"),
    (4, 7): Recipe("bamboo shoots", "custom", bamboo_shoot(), "bamboo shoot in its sheaths and a cut one"),
    (4, 8): Recipe("brussels sprout", "composed", [
        L("art:cabbage", x=0, y=40, w=260, colours=SPROUT), L("art:cabbage", x=240, y=60, w=250, colours=SPROUT),
        L("art:cabbage", x=120, y=240, w=270, colours=SPROUT),
    ], "three small sprouts"),
    (4, 9): Recipe("capers", "custom", capers(), "small olive-green caper buds by a spoon"),
    (4, 10): Recipe("ginger", "exact", one("fluent:ginger-root")),
    # ------------------------------------------------------------ level 5
    (5, 1): Recipe("ginseng", "custom", ginseng(), "forked pale ginseng root with leaves and red berries"),
    (5, 2): Recipe("kohlrabi", "custom", kohlrabi(), "pale green kohlrabi bulb with leaf stalks"),
    (5, 3): Recipe("mustard", "custom", mustard(), "jar of yellow mustard, mustard seeds and a flowering sprig"),
    (5, 4): Recipe("okra", "custom", okra(), "three ridged okra pods and a star-shaped slice"),
    (5, 5): Recipe("parsnip", "composed", one("fluent:carrot", colours=PARSNIP), "carrot shape in parsnip cream"),
    (5, 6): Recipe("tomatillo", "custom", tomatillo(), "green tomatillo in its opened husk and a cut one"),
    (5, 7): Recipe("zucchini", "custom", zucchini(), "smooth dark green courgette and two pale slices"),
}

# Pictures that would reach the edge of the square are drawn a little smaller.
for _key, _scale in {(1, 1): 0.9, (2, 3): 0.9, (2, 9): 0.94, (3, 1): 0.94, (4, 6): 0.94, (4, 9): 0.94}.items():
    RECIPES[_key].layers = inset(RECIPES[_key].layers, _scale)
