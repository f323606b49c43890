"""Fruits (app 1): one recipe per word, (level, wordID) -> layers on a 512x512 canvas."""

from __future__ import annotations

import math
import random

from recipes import Recipe, one, art
from svgkit import Layer as L, from_hls
from kit import inset, paint, to, raw, shade, shine, leaf, stem, everything, rad, pineapple, uid, ball, fuzzy_peach
from produce import (whole, half, segments, seed_ring, seed_scatter, dimples, bumps, rim_hairs,
                     rim_spikes, scales, u_scales, calyx, berry, berry_pile, strig, aggregate,
                     leaves, pair, egg, oblate, heart, ellipse_path, shaped_path, body, clipped, twig)

NAME = "fruits"

W = (195, 205, 150)      # where the whole fruit sits: centre and radius
H = (345, 345, 125)      # and its cut half, in front


def citrus(name, peel, flesh, r=1.0, pith="#fff4dc", pith_w=0.05, juice=None, squash=1.0,
           leafy=True, seg=10, extra_whole=""):
    wx, wy, wr = W
    hx, hy, hr = H
    wr, hr = wr * r, hr * r
    shape = oblate(squash) if squash != 1.0 else None
    w = whole(wx, wy, wr, peel, shape, texture=dimples(wx, wy, wr, shade(peel, -0.25), n=160)) + extra_whole
    if leafy:
        w += leaves((wx + 10, wy - wr * 0.92, 95, 34, -35), colour="#4f9a3a") + twig(wx + 4, wy - wr * 0.9, 26, -100, "#6b5a2a", 8)
    h = half(hx, hy, hr, peel, flesh, shape, rind_w=0.06, pith=pith, pith_w=pith_w,
             inner=segments(hx, hy, hr, seg, line=pith, width=4, juice=juice or shade(flesh, 0.15)))
    return pair(w, h, name)


def round_pair(name, skin, flesh, wshape=None, hshape=None, r=1.0, texture=None, inner="", rind_w=0.07,
               pith=None, pith_w=0.0, top="", wtop="", hi=0.18):
    wx, wy, wr = W
    hx, hy, hr = H
    wr, hr = wr * r, hr * r
    tex = texture(wx, wy, wr) if texture else ""
    w = wtop + whole(wx, wy, wr, skin, wshape, texture=tex, hi=hi) + top
    h = half(hx, hy, hr, skin, flesh, hshape, rind_w=rind_w, pith=pith, pith_w=pith_w,
             inner=inner(hx, hy, hr) if callable(inner) else inner)
    return pair(w, h, name)


# ---------------------------------------------------------------- particular fruits

def mandarin():
    wx, wy, wr = 190, 200, 135
    w = whole(wx, wy, wr, "#f98a1c", oblate(0.84), texture=dimples(wx, wy, wr, "#c4560a", n=120))
    w += leaves((wx + 10, wy - wr * 0.8, 95, 34, -35), colour="#4f9a3a") + twig(wx + 4, wy - wr * 0.78, 26, -100, "#6b5a2a", 8)
    segs = ""
    for x, y, rot in ((300, 380, -30), (400, 350, 10), (220, 430, -75)):
        R = 80
        path = f"M0 {-R} C{R * 1.35} {-R * .75} {R * 1.35} {R * .75} 0 {R} C{R * .1} {R * .5} {R * .1} {-R * .5} 0 {-R}Z"
        g = rad([(0, "#ffc46a"), (0.6, "#fb9a2c"), (1, "#e77a14")], 0.3, 0.4, 0.9)
        veins = "".join(f'<path d="M{R * .12:.1f} {-R * .8:.1f} Q{R * k:.1f} 0 {R * .12:.1f} {R * .8:.1f}" stroke="#fff0d0" stroke-width="3" fill="none" opacity="0.7"/>'
                        for k in (0.55, 0.85))
        segs += (f'<defs>{g[1]}</defs><g transform="translate({x} {y}) rotate({rot})"><path d="{path}" fill="url(#{g[0]})"/>{veins}'
                 f'<path d="M0 {-R} C{R * .1} {-R * .5} {R * .1} {R * .5} 0 {R}" stroke="#fde7c0" stroke-width="6" fill="none"/></g>')
    return [raw(w, segs, name="mandarin")]


def satsuma():
    cx, cy, r = 256, 250, 150
    peel = "".join(
        f'<path d="M{cx} {cy + 40} L{polar_x(cx, 190, a - 22):.1f} {polar_y(cy + 40, 190, a - 22):.1f} '
        f'Q{polar_x(cx, 235, a):.1f} {polar_y(cy + 40, 235, a):.1f} {polar_x(cx, 190, a + 22):.1f} {polar_y(cy + 40, 190, a + 22):.1f}Z" '
        f'fill="#f58a1f"/>' for a in (20, 75, 130, 160, 200))
    peel_in = "".join(
        f'<path d="M{cx} {cy + 40} L{polar_x(cx, 170, a - 18):.1f} {polar_y(cy + 40, 170, a - 18):.1f} '
        f'Q{polar_x(cx, 205, a):.1f} {polar_y(cy + 40, 205, a):.1f} {polar_x(cx, 170, a + 18):.1f} {polar_y(cy + 40, 170, a + 18):.1f}Z" '
        f'fill="#fde6c0"/>' for a in (20, 75, 130, 160, 200))
    fruit = whole(cx, cy, r * 0.78, "#f9a748", oblate(0.88), shine_size=0.18)
    lines = "".join(f'<path d="M{cx + dx * 0.2:.1f} {cy - r * 0.68:.1f} Q{cx + dx:.1f} {cy:.1f} {cx + dx * 0.2:.1f} {cy + r * 0.68:.1f}" '
                    f'stroke="#fde3b5" stroke-width="5" fill="none" opacity="0.9"/>' for dx in (-90, -45, 0, 45, 90))
    threads = "".join(f'<path d="M{cx - 40 + i * 20} {cy - 60 + (i % 3) * 30} q10 -12 22 -4" stroke="#fff6e6" stroke-width="3" fill="none"/>' for i in range(5))
    return [raw(peel, peel_in, fruit, clipped(shaped_path(cx, cy, r * 0.78, oblate(0.88)), lines), threads, name="satsuma")]


def polar_x(cx, r, a):
    return cx + r * math.cos(math.radians(a))


def polar_y(cy, r, a):
    return cy + r * math.sin(math.radians(a))


def clementines():
    out = leaves((250, 150, 140, 48, -140), (262, 150, 130, 44, -40), colour="#3f8f34")
    out += twig(256, 150, 40, -95, "#6b5a2a", 9)
    for cx, cy, r in ((160, 300, 115), (352, 300, 115), (256, 215, 105)):
        out += whole(cx, cy, r, "#fb7a12", oblate(0.9), texture=dimples(cx, cy, r, "#c4560a", n=90, seed=cx))
        out += f'<circle cx="{cx + 4}" cy="{cy - r * 0.86:.1f}" r="6" fill="#7b8a2a"/>'
    return [raw(out, name="clementines")]


def kumquats():
    out = leaves((240, 120, 150, 46, -150), (250, 118, 140, 44, 20), colour="#3f8f34")
    spots = [(150, 250, 78, 96, -20), (260, 300, 80, 98, 5), (365, 240, 76, 94, 25)]
    for cx, cy, rx, ry, rot in spots:
        path = ellipse_path(cx, cy, rx, ry, rot)
        out += body(path, "#f9850f") + clipped(path, dimples(cx, cy, ry, "#c65a08", n=60, seed=cx))
        out += shine(cx - rx * .35, cy - ry * .4, rx * .22, ry * .12, -40, 0.45)
    out += half(250, 420, 70, "#f9850f", "#fbb040", oblate(0.8), rind_w=0.12,
                inner=segments(250, 420, 70, 6, "#fff0cf", 3) + seed_ring(250, 420, 70, "#f5e6b0", 3, (5, 3), 0.4))
    return [raw(out, name="kumquats")]


def pomegranate():
    wx, wy, wr = W
    crown = "".join(f'<path d="M{wx + dx - 14} {wy - wr + 12} L{wx + dx + lean} {wy - wr - 40} L{wx + dx + 14} {wy - wr + 12}Z" fill="#b0232e"/>'
                    for dx, lean in ((-24, -14), (0, 0), (24, 14)))
    w = crown + whole(wx, wy, wr, "#c8283a", oblate(0.95))
    hx, hy, hr = H
    arils = seed_scatter(hx, hy, hr, "#d7102e", n=70, size=(11, 9), spread=0.9)
    pith = "".join(f'<line x1="{hx}" y1="{hy}" x2="{hx + hr * math.cos(a):.1f}" y2="{hy + hr * math.sin(a):.1f}" stroke="#fbe6c8" stroke-width="9"/>'
                   for a in (0.3, 1.9, 3.6, 5.0))
    h = half(hx, hy, hr, "#c8283a", "#f6d9b8", rind_w=0.07, inner=pith + arils)
    return pair(w, h, "pomegranate")


def papaya():
    shape = egg(1.35, 0.95, 0.15)
    wx, wy, wr = 180, 220, 130
    w = whole(wx, wy, wr, "#f3a63a", shape, rot=-25, texture=f'<ellipse cx="{wx - 40}" cy="{wy - 60}" rx="90" ry="120" fill="#8fb04a" opacity="0.45"/>')
    hx, hy, hr = 340, 330, 115
    cavity = (f'<path d="{shaped_path(hx, hy, hr * 0.45, egg(1.35, 0.7, 0.15), -25)}" fill="#e0703a"/>'
              + seed_scatter(hx, hy, hr * 0.42, "#231a1c", n=40, size=(8, 8), spread=0.85))
    h = half(hx, hy, hr, "#e7a23b", "#fb8a3c", shape, rot=-25, rind_w=0.05, inner=cavity)
    return pair(w, h, "papaya")


def passion_fruit():
    wx, wy, wr = W
    w = whole(wx, wy, wr * 0.9, "#5b2a55", texture=dimples(wx, wy, wr, "#e9d6e6", n=70, size=2.6, opacity=0.5)) \
        + calyx(wx + 6, wy - wr * 0.85, 26, "#5d7a34", 5)
    hx, hy, hr = H
    pulp = (f'<circle cx="{hx}" cy="{hy}" r="{hr * 0.8}" fill="#f5b81f"/>'
            + seed_scatter(hx, hy, hr * 0.75, "#2a1c1c", n=45, size=(6, 5), spread=0.9)
            + seed_scatter(hx, hy, hr * 0.75, "#fbe07a", n=30, size=(5, 3), spread=0.9, seed=11, highlight=False))
    h = half(hx, hy, hr, "#5b2a55", "#f4ead8", rind_w=0.06, inner=pulp)
    return pair(w, h, "passion-fruit")


def quince():
    QUINCE = paint((40, 110, 0.1, lambda h, l, s: from_hls(46 / 360, min(0.7, l * 1.02), min(1, s * 1.1))))
    hx, hy, hr = 355, 360, 110
    h = half(hx, hy, hr, "#e9c23a", "#f8efc8", egg(1.15, 1.0, 0.2), rind_w=0.05,
             inner=f'<path d="{shaped_path(hx, hy + 10, 38, egg(1.2, 1, .2))}" fill="#efe0a8"/>'
                   + seed_ring(hx, hy + 10, 40, "#6b3f22", 5, (9, 5), 0.55))
    fuzz = f'<g opacity="0.25">{dimples(200, 220, 170, "#fffbe6", n=120, size=3, seed=3)}</g>'
    return [L("fluent:pear", x=10, y=10, w=380, colours=QUINCE, flip=True), raw(fuzz, h, name="quince")]


def star(cx, cy, r, inner=0.5, rot=-90):
    pts = []
    for i in range(10):
        rr = r if i % 2 == 0 else r * inner
        a = math.radians(rot + 36 * i)
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    return "M" + " ".join(f"{x:.1f} {y:.1f}" for x, y in pts) + "Z"


def star_fruit():
    wx, wy = 200, 200
    path = ellipse_path(wx, wy, 175, 88, -30)
    w = body(path, "#e6c62a") + clipped(path, "".join(
        f'<path d="M{wx - 150} {wy + off + 80} Q{wx} {wy + off - 30} {wx + 150} {wy + off - 90}" stroke="#b8951c" stroke-width="6" fill="none" opacity="0.7"/>'
        for off in (-40, 0, 40))) + shine(wx - 60, wy - 30, 50, 14, -30, 0.45)
    slices = ""
    for cx, cy, r, rot in ((330, 350, 110, -80), (175, 390, 80, -100)):
        slices += body(star(cx, cy, r, 0.55, rot), "#f3cf2c", 0.1, -0.12)
        slices += f'<path d="{star(cx, cy, r * 0.86, 0.52, rot)}" fill="#fbe77a"/>'
        slices += f'<path d="{star(cx, cy, r * 0.3, 0.5, rot)}" fill="#f1d84a"/>'
        slices += seed_ring(cx, cy, r * 0.55, "#a97c2a", 5, (6, 3), 0.7, jitter=0)
    return [raw(w, slices, name="star-fruit")]


def breadfruit():
    return round_pair("breadfruit", "#8fba3a", "#f6efd2", r=1.05,
                      texture=lambda x, y, r: bumps(x, y, r, "#8fba3a", step=30, size=15, hex_=True),
                      inner=lambda x, y, r: f'<ellipse cx="{x}" cy="{y}" rx="{r * .2}" ry="{r * .3}" fill="#e8d9a0"/>',
                      top=stem(195, 60, 205, 20, "#6b5a2a", 12))


def cherimoya():
    shp = heart(0.25)
    return round_pair("cherimoya", "#8cc04e", "#fbf6ea", wshape=shp, hshape=shp,
                      texture=lambda x, y, r: u_scales(x, y, r, "#5e8f2a"),
                      inner=lambda x, y, r: seed_scatter(x, y, r, "#2a1e20", n=12, size=(12, 7), spread=0.7),
                      top=stem(195, 60, 200, 28, "#6b5a2a", 12))


def dragonfruit():
    wx, wy, wr = W
    w = whole(wx, wy, wr, "#e8337e", egg(1.2, 1.0, 0.1), texture=scales(wx, wy, wr, "#f0509a", "#8cc43a"))
    hx, hy, hr = H
    h = half(hx, hy, hr, "#e8337e", "#fbf7f4", egg(1.2, 1.0, 0.1), rind_w=0.05,
             inner=seed_scatter(hx, hy, hr, "#1f1a1e", n=90, size=(3.5, 3), spread=0.95))
    return pair(w, h, "dragonfruit")


def durian():
    wx, wy, wr = 230, 240, 185
    shape = egg(1.12, 1.0, 0.08)
    w = rim_spikes(wx, wy, wr * 1.02, "#8f9a36", n=30, length=26) + whole(
        wx, wy, wr, "#a9b444", shape, texture=bumps(wx, wy, wr, "#a9b444", step=34, size=16, spike=True), shine_size=0)
    pods = "".join(f'<ellipse cx="{x}" cy="{y}" rx="48" ry="34" fill="#f7d560"/><ellipse cx="{x - 12}" cy="{y - 10}" rx="16" ry="9" fill="#fff2b0" opacity="0.8"/>'
                   for x, y in ((360, 410), (430, 380), (395, 460)))
    return [raw(w + stem(230, 60, 240, 30, "#6b5a2a", 16), pods, name="durian")]


def fejioa():
    shp = egg(1.25, 1.0, 0.1)
    return round_pair("fejioa", "#5f8f32", "#f4efcf", wshape=shp, hshape=shp, rind_w=0.06,
                      texture=lambda x, y, r: dimples(x, y, r, "#3e6a22", n=60, size=3),
                      inner=lambda x, y, r: "".join(
                          f'<ellipse cx="{x + r * .22 * math.cos(a):.1f}" cy="{y + r * .22 * math.sin(a):.1f}" rx="{r * .2:.1f}" ry="{r * .13:.1f}" '
                          f'fill="#e3dca0" transform="rotate({math.degrees(a):.0f} {x + r * .22 * math.cos(a):.1f} {y + r * .22 * math.sin(a):.1f})"/>'
                          for a in (0, 1.57, 3.14, 4.71)) + seed_ring(x, y, r, "#b8a860", 12, (3, 2), 0.25, highlight=False),
                      top=calyx(195, 30, 22, "#7a6a3a", 4))


def guava():
    return round_pair("guava", "#b7d35a", "#f47c8a", rind_w=0.08, pith="#f6e3b0",
                      texture=lambda x, y, r: dimples(x, y, r, "#7f9a34", n=50, size=3),
                      inner=lambda x, y, r: seed_scatter(x, y, r * .55, "#f7e7c4", n=45, size=(4, 3), highlight=False),
                      top=calyx(195, 58, 18, "#6b5a2a", 5))


def jackfruit():
    wx, wy = 220, 220
    path = ellipse_path(wx, wy, 190, 140, -25)
    w = body(path, "#b3c23e") + clipped(path, bumps(wx, wy, 190, "#b3c23e", step=22, size=8, spike=True)) \
        + stem(80, 100, 40, 60, "#6b5a2a", 16)
    pods = "".join(f'<path d="M{x - 38} {y} C{x - 38} {y - 40} {x + 38} {y - 40} {x + 38} {y} C{x + 38} {y + 40} {x - 38} {y + 40} {x - 38} {y}Z" fill="#f6c632"/>'
                   f'<ellipse cx="{x - 8}" cy="{y - 12}" rx="14" ry="8" fill="#fff0a0" opacity="0.8"/>' for x, y in ((330, 420), (410, 400), (370, 455)))
    return [raw(w, pods, name="jackfruit")]


def lychee(name, skin, texture, peeled="#f8f4ee", hairs=False):
    wx, wy, wr = 200, 230, 140
    w = (rim_hairs(wx, wy, wr * 0.96, "#e0503a", n=44, length=52) + rim_hairs(wx, wy, wr * 1.22, "#9cc440", n=44, length=16, seed=9)
         if hairs else "") + whole(wx, wy, wr, skin, egg(1.05, 1, .05), texture=texture(wx, wy, wr) if texture else "")
    hx, hy, hr = 350, 350, 100
    flesh = (whole(hx, hy, hr, peeled, egg(1.1, 1, .08), hi=0.02, lo=-0.12, shine_size=0.28)
             + f'<g opacity="0.55">{whole(hx, hy, hr * 0.9, "#ffffff", egg(1.1, 1, .08), shine_size=0)}</g>')
    return [raw(twig(195, 95, 50, -70, "#6b5a2a", 9), w, flesh, name=name)]


def mangosteen():
    wx, wy, wr = W
    sepals = "".join(f'<ellipse cx="{wx + 34 * math.cos(math.radians(a)):.1f}" cy="{wy - wr + 14 + 12 * math.sin(math.radians(a)):.1f}" '
                     f'rx="34" ry="16" fill="#5b8a34" transform="rotate({a} {wx + 34 * math.cos(math.radians(a)):.1f} {wy - wr + 14 + 12 * math.sin(math.radians(a)):.1f})"/>'
                     for a in (0, 90, 180, 270))
    w = whole(wx, wy, wr * 0.95, "#4a1f3c", oblate(0.92)) + sepals + stem(wx, wy - wr + 10, wx + 6, wy - wr - 30, "#5b7a30", 12)
    hx, hy, hr = H
    lobes = "".join(f'<ellipse cx="{hx + hr * .28 * math.cos(a):.1f}" cy="{hy + hr * .28 * math.sin(a):.1f}" rx="{hr * .3:.1f}" ry="{hr * .22:.1f}" '
                    f'fill="#fbf8f2" stroke="#e9e2d8" stroke-width="3" transform="rotate({math.degrees(a):.0f} {hx + hr * .28 * math.cos(a):.1f} {hy + hr * .28 * math.sin(a):.1f})"/>'
                    for a in [i * 2 * math.pi / 6 for i in range(6)])
    h = half(hx, hy, hr, "#4a1f3c", "#a8324f", rind_w=0.08, inner=lobes)
    return pair(w, h, "mangosteen")


def persimmon():
    PERSIMMON = paint((320, 20, 0.2, lambda h, l, s: from_hls(24 / 360, min(0.62, l * 1.05), max(s, 0.9))),
                      (70, 160, 0.1, lambda h, l, s: from_hls(80 / 360, l * 0.75, s * 0.6)))
    return [L("fluent:tomato", colours=PERSIMMON)]


def physalis():
    husk = "".join(f'<path d="M256 250 C{256 + 140 * math.cos(math.radians(a - 25)):.1f} {250 + 140 * math.sin(math.radians(a - 25)):.1f} '
                   f'{256 + 200 * math.cos(math.radians(a)):.1f} {250 + 200 * math.sin(math.radians(a)):.1f} {256 + 220 * math.cos(math.radians(a)):.1f} {250 + 220 * math.sin(math.radians(a)):.1f} '
                   f'C{256 + 200 * math.cos(math.radians(a + 6)):.1f} {250 + 200 * math.sin(math.radians(a + 6)):.1f} {256 + 140 * math.cos(math.radians(a + 25)):.1f} {250 + 140 * math.sin(math.radians(a + 25)):.1f} 256 250Z" '
                   f'fill="{c}" stroke="#b89a5a" stroke-width="3"/>'
                   for a, c in ((200, "#e9d3a0"), (250, "#f0dcaa"), (300, "#e6cf98"), (350, "#ecd6a2"), (150, "#e4cb92")))
    return [raw(stem(256, 250, 240, 40, "#8a7a4a", 10), husk, whole(256, 300, 105, "#f7951e"), name="physalis")]


def tamarillo():
    shp = egg(1.3, 1.0, 0.18)
    return round_pair("tamarillo", "#c8281e", "#f39a3a", wshape=shp, hshape=shp, rind_w=0.06,
                      inner=lambda x, y, r: f'<path d="{shaped_path(x, y, r * .5, egg(1.3, 1, .18))}" fill="#e0682a"/>'
                                            + seed_ring(x, y, r, "#5a1a2a", 14, (6, 5), 0.35),
                      wtop=stem(195, 40, 230, -10, "#5b7a30", 10) + calyx(195, 22, 28, "#5b7a30", 5))


def ugli():
    wx, wy, wr = W
    lumpy = lambda t: 1 + 0.04 * math.sin(math.radians(t) * 7) + 0.03 * math.sin(math.radians(t) * 3)
    tex = (f'<ellipse cx="{wx + 40}" cy="{wy + 40}" rx="120" ry="110" fill="#f0a63a" opacity="0.6"/>'
           + dimples(wx, wy, wr, "#6e7f2a", n=160, size=3.5) + bumps(wx, wy, wr, "#b8c24a", step=40, size=12))
    w = whole(wx, wy, wr * 1.05, "#b9c34e", lumpy, texture=tex)
    hx, hy, hr = H
    h = half(hx, hy, hr, "#b9c34e", "#f9a54a", lumpy, rind_w=0.06, pith="#fff2d8", pith_w=0.06,
             inner=segments(hx, hy, hr, 11, "#fff2d8", 4, juice="#ffd08a"))
    return pair(w, h, "ugli-fruit")


def dates():
    out = ""
    for cx, cy, rot, c in ((170, 250, -30, "#7a3a1c"), (300, 210, 20, "#8a4420"), (270, 350, -75, "#6e321a")):
        path = ellipse_path(cx, cy, 130, 62, rot)
        out += body(path, c, 0.16, -0.18) + clipped(path, "".join(
            f'<path d="M{cx - 120} {cy + k} Q{cx} {cy + k - 25} {cx + 120} {cy + k + 8}" stroke="{shade(c, -0.12)}" stroke-width="5" fill="none" '
            f'transform="rotate({rot} {cx} {cy})" opacity="0.7"/>' for k in (-20, 5, 30)))
        out += shine(cx - 30, cy - 22, 50, 12, rot, 0.4)
    return [raw(out, name="dates")]


def jujubes():
    out = leaves((120, 120, 150, 50, -20), (300, 100, 140, 46, 30), colour="#4f9a3a")
    for cx, cy, rot in ((170, 300, -20), (300, 260, 15), (260, 400, -70)):
        path = ellipse_path(cx, cy, 95, 72, rot)
        out += body(path, "#a63a22") + clipped(path, f'<ellipse cx="{cx + 40}" cy="{cy + 30}" rx="60" ry="45" fill="#c9b24a" opacity="0.8"/>'
                                               + dimples(cx, cy, 90, "#5a1a10", n=25, size=3))
        out += shine(cx - 35, cy - 30, 26, 12, -30, 0.5)
    return [raw(out, name="jujubes")]


def jambul():
    out = leaves((90, 150, 170, 52, -10), (280, 110, 160, 48, 40), colour="#3f8a3a")
    for cx, cy, rot in ((180, 290, -25), (290, 250, 20), (250, 380, -60), (370, 350, 30)):
        path = ellipse_path(cx, cy, 82, 60, rot)
        out += body(path, "#3a1445", 0.22, -0.12) + shine(cx - 28, cy - 22, 24, 11, -30, 0.55)
        out += f'<circle cx="{cx + 70 * math.cos(math.radians(rot)):.1f}" cy="{cy + 70 * math.sin(math.radians(rot)):.1f}" r="7" fill="#2a0f30"/>'
    return [raw(out, name="jambul")]


def loquats():
    out = leaves((256, 150, 200, 58, -165), (256, 150, 200, 58, -15), (256, 140, 170, 50, -90), colour="#3f7f34")
    out += stem(256, 160, 256, 230, "#8a6a3a", 10)
    for cx, cy in ((190, 300), (320, 300), (255, 250), (250, 390), (370, 390), (140, 400)):
        path = ellipse_path(cx, cy, 66, 78)
        out += body(path, "#f7a62a") + shine(cx - 22, cy - 30, 20, 11, -30, 0.5)
        out += f'<circle cx="{cx}" cy="{cy + 70}" r="8" fill="#7a4a2a" opacity="0.7"/>'
    return [raw(out, name="loquats")]


def goji():
    out = leaves((110, 140, 150, 38, -10), (300, 110, 140, 36, 30), colour="#4f9a3a")
    spots = [(150, 280, -30), (230, 230, 10), (320, 270, 40), (200, 350, 60), (300, 360, -10), (380, 330, 20), (250, 420, 80), (120, 380, 20)]
    for cx, cy, rot in spots:
        path = ellipse_path(cx, cy, 62, 30, rot)
        out += body(path, "#ec3c20") + shine(cx - 15, cy - 10, 20, 6, rot, 0.5)
    return [raw(out, name="goji")]


def elderberries():
    out = stem(256, 40, 256, 150, "#8a3a4a", 10)
    tips = []
    for a in range(-70, 71, 20):
        x2, y2 = 256 + 170 * math.sin(math.radians(a)), 150 + 110 * math.cos(math.radians(a)) - 10
        out += stem(256, 150, x2, y2, "#9a3a52", 6)
        for j in range(-2, 3):
            tx, ty = x2 + j * 30, y2 + 60 + abs(j) * -8
            out += stem(x2, y2, tx, ty, "#9a3a52", 3)
            tips.append((tx, ty))
    spots = [(x + dx, y + dy, 17) for x, y in tips for dx, dy in ((0, 0), (-15, 16), (15, 16), (0, 30))]
    out += berry_pile(spots, "#2b1533", seed=3)
    return [raw(out, name="elderberries")]


def salal():
    out = stem(110, 70, 420, 130, "#b0505a", 9) + leaves((90, 90, 160, 60, 140), colour="#3f7a34")
    spots = []
    for i, x in enumerate((160, 230, 300, 370)):
        y = 85 + (x - 110) * 0.19
        out += stem(x, y, x + 10, y + 50 + i * 10, "#b0505a", 5)
        spots.append((x + 10, y + 88 + i * 10, 44))
    for x, y, r in spots:
        out += berry(x, y, r, "#2e2848", crown=None)
        out += calyx(x, y - r * .2, r * .45, "#1a1628", 5, -90, 0.45)
    return [raw(out, name="salal")]


def gooseberries():
    spots = [(170, 300, 95), (330, 280, 100), (250, 170, 90)]
    out = ""
    for x, y, r in spots:
        out += stem(x, y - r, x + 8, y - r - 30, "#8a6a3a", 6)
        out += berry(x, y, r, "#a6cf5a", stripes="#e8f6c0", hi=0.2, lo=-0.15)
        out += f'<circle cx="{x}" cy="{y + r * .92:.1f}" r="6" fill="#7a5a30"/>'
    return [raw(out, name="gooseberries")]


def small_berries(name, colour, crown, spots=None, leafy=True, r=52):
    spots = spots or [(170, 260, r), (280, 240, r), (225, 330, r), (340, 330, r), (130, 350, r), (260, 420, r), (370, 420, r * .9)]
    out = leaves((120, 150, 170, 56, -20), (300, 120, 160, 50, 20), colour="#4f8f3a") if leafy else ""
    return [raw(out, berry_pile(spots, colour, crown=crown, crown_size=0.35), name=name)]


SOURCHERRY = paint((300, 20, 0.2, lambda h, l, s: from_hls(355 / 360, min(0.55, l * 1.0), min(1, s * 1.05))))
CANTALOUPE = paint((40, 120, 0.05, lambda h, l, s: from_hls(48 / 360, l * 0.78, s * 0.55)))


def net(cx: float, cy: float, r: float, colour: str = "#f4e8cc", step: float = 30, seed: str = "net") -> str:
    """The raised net of a cantaloupe's skin: a jittered mesh of pale ridges over the whole fruit."""
    rng = random.Random(seed)
    n = int(2 * r / step) + 3
    pts = [[(cx - r - step + i * step + rng.uniform(-9, 9), cy - r - step + j * step + rng.uniform(-9, 9)) for i in range(n)]
           for j in range(n)]
    lines = []
    for j in range(n):
        for i in range(n):
            x, y = pts[j][i]
            for a, b in ((i + 1, j), (i, j + 1)):
                if a < n and b < n:
                    u, v = pts[b][a]
                    lines.append(f"M{x:.1f} {y:.1f} L{u:.1f} {v:.1f}")
    return (f'<path d="{" ".join(lines)}" stroke="{colour}" stroke-width="6" fill="none" stroke-linecap="round" '
            f'stroke-linejoin="round" opacity="0.9"/>')


def tangerine() -> list:
    """The tangerine emoji with the dimpled peel of a citrus (smooth, it passes for a peach or an apricot)."""
    cut = uid("peel")
    return [L("fluent:tangerine"),
            raw(f'<defs><clipPath id="{cut}"><circle cx="262" cy="292" r="171"/></clipPath></defs>',
                f'<g clip-path="url(#{cut})">{dimples(262, 292, 171, "#b4520a", n=240, size=3, opacity=0.4)}</g>', name="peel")]


def damsons() -> list:
    """A handful of small oval damsons, blue-black under a dusty bloom (a plum is big, round and purple)."""
    out = ""
    for x, y, rx, ry, rot in ((150, 300, 78, 98, -18), (262, 250, 76, 96, 4), (372, 300, 78, 98, 20),
                              (205, 400, 76, 94, -8), (322, 405, 76, 94, 12)):
        out += stem(x + 4, y - ry + 6, x + 10, y - ry - 22, "#6b4a2a", 6)
        out += ball(x, y, rx, ry, "#2e2a5a", rot=rot, hi=0.16, lo=-0.14)
        out += (f'<ellipse cx="{x}" cy="{y}" rx="{rx}" ry="{ry}" fill="#c2cbe6" opacity="0.22" '
                f'transform="rotate({rot} {x} {y})"/>')
        out += (f'<path d="M{x} {y - ry * .9:.1f} Q{x - rx * .45:.1f} {y} {x} {y + ry * .9:.1f}" stroke="#28244a" '
                f'stroke-width="4" fill="none" opacity="0.6" transform="rotate({rot} {x} {y})"/>')
    out += leaf(272, 134, 140, 44, -28, "#4f8f3a")
    return [raw(out, name="damsons")]


def cantaloupe() -> list:
    cut = uid("net")
    return [L("fluent:melon", x=10, y=0, w=380, colours=CANTALOUPE),
            raw(f'<defs><clipPath id="{cut}"><circle cx="200" cy="214" r="141"/></clipPath></defs>',
                f'<g clip-path="url(#{cut})">{net(200, 214, 141)}</g>', name="melon-net"),
            L("art:melon-slice", x=40, y=20, w=470)]
HONEYDEW = paint((40, 120, 0.05, lambda h, l, s: from_hls(70 / 360, min(0.9, l * 1.1), s * 0.7)))
GREEN_FLESH = paint((10, 45, 0.3, lambda h, l, s: from_hls(80 / 360, min(0.8, l * 1.05), s * 0.75)))


RECIPES: dict[tuple[int, int], Recipe] = {
    # ------------------------------------------------------------ level 1
    (1, 1): Recipe("apple", "exact", one("fluent:red-apple")),
    (1, 2): Recipe("apricot", "custom", art("apricot")),
    (1, 3): Recipe("banana", "exact", one("fluent:banana")),
    (1, 4): Recipe("cherry", "exact", one("fluent:cherries")),
    (1, 5): Recipe("coconut", "exact", one("fluent:coconut")),
    (1, 6): Recipe("fig", "custom", art("fig"), "whole fig and a cut half"),
    (1, 7): Recipe("grape", "exact", one("fluent:grapes")),
    (1, 8): Recipe("grapefruit", "custom", citrus("grapefruit", "#f5bd4a", "#f0646e", r=1.08), "yellow grapefruit and a pink half"),
    (1, 9): Recipe("kiwi", "exact", one("fluent:kiwi-fruit")),
    (1, 10): Recipe("lemon", "exact", one("fluent:lemon")),
    # ------------------------------------------------------------ level 2
    (2, 1): Recipe("mandarin", "custom", mandarin(), "flattened mandarin and three of its segments"),
    (2, 2): Recipe("melon", "exact", one("fluent:melon")),
    (2, 3): Recipe("orange", "custom", citrus("orange", "#f7931e", "#fba030"), "orange and a cut half"),
    (2, 4): Recipe("peach", "composed", fuzzy_peach(), "peach with its velvet down and a deep rosy blush"),
    (2, 5): Recipe("pear", "exact", one("fluent:pear")),
    (2, 6): Recipe("pineapple", "composed", pineapple(), "stood upright, golden, under a tall crown of leaves"),
    (2, 7): Recipe("plum", "custom", art("plum"), "dark purple plums"),
    (2, 8): Recipe("pomegranate", "custom", pomegranate(), "pomegranate with its crown and a half full of red seeds"),
    (2, 9): Recipe("sour cherry", "composed", [
        L("fluent:cherries", x=10, y=40, w=360, colours=SOURCHERRY),
        L("fluent:cherries", x=170, y=150, w=330, colours=SOURCHERRY, flip=True),
    ], "two pairs of bright red sour cherries"),
    (2, 10): Recipe("strawberry", "exact", one("fluent:strawberry")),
    # ------------------------------------------------------------ level 3
    (3, 1): Recipe("avocado", "exact", one("fluent:avocado")),
    (3, 2): Recipe("blackberry", "custom", [raw(
        aggregate(300, 300, 120, 140, "#2d1638", drupe=19, seed=1) + aggregate(170, 220, 95, 110, "#3a1a44", drupe=16, seed=2),
        leaves((100, 150, 150, 55, -40), colour="#3f8a3a"), name="blackberries")], "two blackberries"),
    (3, 3): Recipe("blood orange", "custom", citrus("blood-orange", "#e66a2c", "#9e1630", juice="#d8324a",
                                                    extra_whole='<ellipse cx="240" cy="250" rx="110" ry="100" fill="#b8202a" opacity="0.45"/>'),
                   "orange with a red blush and a deep red half"),
    (3, 4): Recipe("blueberry", "exact", one("fluent:blueberries")),
    (3, 5): Recipe("cranberry", "custom", small_berries("cranberries", "#c0162c", None, r=50), "glossy red cranberries"),
    (3, 6): Recipe("lime", "exact", one("fluent:lime")),
    (3, 7): Recipe("mango", "exact", one("fluent:mango")),
    (3, 8): Recipe("nectarine", "custom", art("nectarine"), "smooth red nectarine with a golden flush and its seam, and a cut half with the stone"),
    (3, 9): Recipe("papaya", "custom", papaya(), "papaya and a half with its black seeds"),
    (3, 10): Recipe("watermelon", "exact", one("fluent:watermelon")),
    # ------------------------------------------------------------ level 4
    (4, 1): Recipe("passion fruit", "custom", passion_fruit(), "wrinkled purple fruit and a half of yellow pulp"),
    (4, 2): Recipe("pomelo", "custom", citrus("pomelo", "#cddf6e", "#f7d7a0", r=1.04, pith_w=0.13, juice="#fbe7c0"),
                   "big green-yellow pomelo with thick white pith"),
    (4, 3): Recipe("quince", "composed", quince(), "golden, downy quince and a cut half"),
    (4, 4): Recipe("raspberry", "custom", art("raspberry")),
    (4, 5): Recipe("star fruit", "custom", star_fruit(), "yellow star fruit and star-shaped slices"),
    (4, 6): Recipe("tangerine", "composed", tangerine(), "tangerine with a dimpled citrus peel"),
    (4, 7): Recipe("bilberry", "custom", small_berries("bilberries", "#23284a", "#161a30", r=44,
                                                       spots=[(160, 280, 44), (250, 250, 46), (340, 280, 44), (200, 350, 44), (300, 350, 46), (250, 430, 44), (380, 390, 40), (120, 380, 40)]),
                   "small blue-black bilberries"),
    (4, 8): Recipe("blackcurrant", "custom", [raw(strig(120, 90, 400, 420, 8, 52, "#1c1424", "#6f8f3a"),
                                                  leaves((130, 100, 150, 58, -115), (130, 100, 150, 58, -25), colour="#3f8a3a"), name="blackcurrants")],
                   "a strig of black currants"),
    (4, 9): Recipe("boysenberry", "custom", [raw(aggregate(256, 280, 150, 175, "#6b1d48", drupe=22, seed=4),
                                                 leaves((80, 130, 150, 50, -30), (430, 130, 150, 50, -150), colour="#3f8a3a"), name="boysenberry")],
                   "one large dark red-purple bramble berry"),
    (4, 10): Recipe("breadfruit", "custom", breadfruit(), "green knobbly breadfruit and its cream flesh"),
    # ------------------------------------------------------------ level 5
    (5, 1): Recipe("cantaloupe", "composed", cantaloupe(), "melon in a raised pale net and an orange slice"),
    (5, 2): Recipe("cherimoya", "custom", cherimoya(), "green scaly cherimoya and its white flesh"),
    (5, 3): Recipe("clementine orange", "custom", clementines(), "three small bright clementines on a leafy twig"),
    (5, 4): Recipe("cloudberry", "custom", [raw(aggregate(256, 300, 150, 150, "#f3a43a", drupe=26, seed=5, calyx_colour="#6a8f3a"),
                                                leaves((60, 160, 160, 70, -25), (450, 160, 160, 70, -155), colour="#5a9a3a"), name="cloudberry")],
                   "amber cloudberry with big drupelets"),
    (5, 5): Recipe("damson", "custom", damsons(), "a handful of small oval blue-black damsons under a dusty bloom"),
    (5, 6): Recipe("date", "custom", dates(), "three glossy brown dates"),
    (5, 7): Recipe("dragon fruit", "custom", dragonfruit(), "pink scaly dragon fruit and its white, seeded flesh"),
    (5, 8): Recipe("durian", "custom", durian(), "spiky durian with its yellow pods"),
    (5, 9): Recipe("elderberry", "custom", elderberries(), "umbel of tiny dark berries on red stalks"),
    (5, 10): Recipe("feijoa", "custom", fejioa(), "green feijoa and its cream, jelly-centred half"),
    # ------------------------------------------------------------ level 6
    (6, 1): Recipe("goji berry", "custom", goji(), "oval red-orange goji berries"),
    (6, 2): Recipe("gooseberry", "custom", gooseberries(), "pale green striped gooseberries"),
    (6, 3): Recipe("guava", "custom", guava(), "green guava and its pink half"),
    (6, 4): Recipe("honeydew", "composed", [L("fluent:melon", x=10, y=0, w=380, colours=HONEYDEW),
                                            L("art:melon-slice", x=40, y=20, w=470, colours=GREEN_FLESH)],
                   "smooth pale melon and a green slice"),
    (6, 5): Recipe("huckleberry", "custom", small_berries("huckleberries", "#5a1c3c", "#3a1028", r=46,
                                                          spots=[(150, 300, 46), (240, 270, 46), (330, 300, 46), (200, 380, 44), (290, 380, 46), (380, 380, 40)]),
                   "small dark red-purple huckleberries"),
    (6, 6): Recipe("jackfruit", "custom", jackfruit(), "huge knobbly jackfruit with yellow bulbs"),
    (6, 7): Recipe("jujube", "custom", jujubes(), "small red-brown jujubes"),
    (6, 8): Recipe("jambul", "custom", jambul(), "glossy dark purple java plums"),
    (6, 9): Recipe("kumquat", "custom", kumquats(), "small oval kumquats and a cut one"),
    (6, 10): Recipe("loquat", "custom", loquats(), "bunch of yellow-orange loquats"),
    # ------------------------------------------------------------ level 7
    (7, 1): Recipe("lychee", "custom", lychee("lychee", "#d8283e", lambda x, y, r: bumps(x, y, r, "#d8283e", step=24, size=9, spike=True)),
                   "knobbly red lychee and a peeled one"),
    (7, 2): Recipe("mulberry", "custom", [raw(stem(256, 40, 262, 110, "#6f8f3a", 9),
                                              aggregate(256, 280, 80, 175, "#3b1232", drupe=15, seed=6, calyx_colour=None),
                                              leaves((235, 80, 130, 50, -160), (285, 80, 130, 50, -20), colour="#4f9a3a"), name="mulberry")],
                   "long dark mulberry"),
    (7, 3): Recipe("persimmon", "composed", persimmon(), "tomato shape made persimmon orange"),
    (7, 4): Recipe("physalis", "custom", physalis(), "orange berry in its opened papery husk"),
    (7, 5): Recipe("purple mangosteen", "custom", mangosteen(), "purple mangosteen with green sepals and white segments"),
    (7, 6): Recipe("rambutan", "custom", lychee("rambutan", "#d8283e", lambda x, y, r: u_scales(x, y, r, "#f0607a", step=26), hairs=True),
                   "hairy red rambutan and a peeled one"),
    (7, 7): Recipe("redcurrant", "custom", [raw(strig(120, 90, 400, 420, 9, 50, "#e0162a", "#6f8f3a"),
                                                leaves((130, 100, 150, 58, -115), (130, 100, 150, 58, -25), colour="#3f8a3a"), name="redcurrants")],
                   "a strig of red currants"),
    (7, 8): Recipe("salal berry", "custom", salal(), "dark blue salal berries on a red stalk"),
    (7, 9): Recipe("satsuma", "custom", satsuma(), "peeled satsuma in its opened peel"),
    (7, 10): Recipe("tamarillo", "custom", tamarillo(), "red tamarillo and a half with dark seeds"),
    (7, 11): Recipe("ugli fruit", "custom", ugli(), "knobbly green-orange ugli fruit and its half"),
}

# Pictures that would reach the edge of the square are drawn a little smaller.
for _key, _scale in {(1, 8): 0.94, (4, 8): 0.84, (6, 10): 0.86, (7, 10): 0.9, (7, 7): 0.84, (7, 8): 0.86}.items():
    RECIPES[_key].layers = inset(RECIPES[_key].layers, _scale)
