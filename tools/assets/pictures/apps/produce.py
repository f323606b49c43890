"""Flat-style drawings of fruit and vegetables for the fruit and vegetable recipes: a whole fruit
with its surface (peel dimples, bumps, spikes, hairs, scales) and its cut half (rind, flesh,
segments, seeds), berries, bunches and leaves, all in 512x512 canvas coordinates."""

from __future__ import annotations

import math
import random

from kit import uid, rad, lin, shade, shine, leaf, stem, raw, polar

# ---------------------------------------------------------------- shapes

def ellipse_path(cx, cy, rx, ry, rot=0.0) -> str:
    a = math.radians(rot)
    pts = []
    for i in range(48):
        t = 2 * math.pi * i / 48
        x, y = rx * math.cos(t), ry * math.sin(t)
        pts.append((cx + x * math.cos(a) - y * math.sin(a), cy + x * math.sin(a) + y * math.cos(a)))
    return "M" + " L".join(f"{x:.1f} {y:.1f}" for x, y in pts) + "Z"


def shaped_path(cx, cy, r, fn, rot=0.0, n=72) -> str:
    """A closed outline whose radius at angle t (0 = right, 90 = down) is r * fn(t degrees)."""
    pts = []
    for i in range(n):
        t = 360 * i / n
        rr = r * fn(t)
        x, y = polar(cx, cy, rr, t + rot)
        pts.append((x, y))
    return "M" + " L".join(f"{x:.1f} {y:.1f}" for x, y in pts) + "Z"


def egg(long=1.25, wide=1.0, point=0.12):
    """Radius function of an egg standing up: narrower at the top."""
    def fn(t):
        a = math.radians(t)
        x, y = math.cos(a) * wide, math.sin(a) * long
        top = 1 - point * (-math.sin(a))      # up (sin<0) gets narrower
        return math.hypot(x * top, y)
    return fn


def oblate(squash=0.85):
    def fn(t):
        a = math.radians(t)
        return 1 / math.hypot(math.cos(a), math.sin(a) / squash)
    return fn


def heart(depth=0.12):
    def fn(t):
        a = math.radians(t)
        return 1 - depth * max(0.0, -math.sin(a)) ** 8 + 0.06 * math.sin(a)
    return fn


# ---------------------------------------------------------------- surfaces

def body(path: str, colour: str, hi=0.18, lo=-0.2, cx=0.35, cy=0.3) -> str:
    gid, d = rad([(0, shade(colour, hi)), (0.55, colour), (1, shade(colour, lo))], cx, cy, 0.85)
    return f'<defs>{d}</defs><path d="{path}" fill="url(#{gid})"/>'


def clipped(path: str, inner: str) -> str:
    cid = uid("c")
    return f'<defs><clipPath id="{cid}"><path d="{path}"/></clipPath></defs><g clip-path="url(#{cid})">{inner}</g>'


def dimples(cx, cy, r, colour, n=140, size=2.4, seed=1, opacity=0.35) -> str:
    rnd = random.Random(seed)
    out = []
    for _ in range(n):
        a, d = rnd.uniform(0, 2 * math.pi), r * math.sqrt(rnd.random())
        out.append(f'<circle cx="{cx + d * math.cos(a):.1f}" cy="{cy + d * math.sin(a):.1f}" r="{size * rnd.uniform(.6, 1.2):.1f}"/>')
    return f'<g fill="{colour}" opacity="{opacity}">{"".join(out)}</g>'


def bumps(cx, cy, r, colour, step=26, size=11, hex_=False, seed=2, spike=False) -> str:
    """Rounded knobs (or little pyramids) in a staggered grid over the whole box of the fruit."""
    out = []
    rnd = random.Random(seed)
    y = cy - r * 1.4
    row = 0
    while y < cy + r * 1.4:
        x = cx - r * 1.4 + (step / 2 if row % 2 else 0)
        while x < cx + r * 1.4:
            jx, jy = rnd.uniform(-2, 2), rnd.uniform(-2, 2)
            if spike:
                s = size
                out.append(f'<path d="M{x + jx - s:.1f} {y + jy + s * .6:.1f} L{x + jx:.1f} {y + jy - s:.1f} '
                           f'L{x + jx + s:.1f} {y + jy + s * .6:.1f}Z" fill="{shade(colour, -0.08)}"/>'
                           f'<path d="M{x + jx - s * .5:.1f} {y + jy + s * .3:.1f} L{x + jx:.1f} {y + jy - s:.1f} '
                           f'L{x + jx + s * .15:.1f} {y + jy + s * .4:.1f}Z" fill="{shade(colour, 0.12)}"/>')
            elif hex_:
                pts = " ".join(f"{x + jx + size * math.cos(math.radians(60 * i + 30)):.1f},"
                               f"{y + jy + size * math.sin(math.radians(60 * i + 30)):.1f}" for i in range(6))
                out.append(f'<polygon points="{pts}" fill="none" stroke="{shade(colour, -0.15)}" stroke-width="2.5" opacity="0.7"/>')
            else:
                out.append(f'<circle cx="{x + jx:.1f}" cy="{y + jy:.1f}" r="{size}" fill="{shade(colour, -0.1)}"/>'
                           f'<circle cx="{x + jx - size * .3:.1f}" cy="{y + jy - size * .3:.1f}" r="{size * .45:.1f}" '
                           f'fill="{shade(colour, 0.12)}"/>')
            x += step
        y += step * (0.87 if hex_ else 0.9)
        row += 1
    return "".join(out)


def rim_hairs(cx, cy, r, colour, n=40, length=26, seed=3) -> str:
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        t = 360 * i / n + rnd.uniform(-3, 3)
        x1, y1 = polar(cx, cy, r * 0.96, t)
        x2, y2 = polar(cx, cy, r + length, t + 8)
        x3, y3 = polar(cx, cy, r + length * 0.8, t + 16)
        out.append(f'<path d="M{x1:.1f} {y1:.1f} Q{x2:.1f} {y2:.1f} {x3:.1f} {y3:.1f}"/>')
    return (f'<g stroke="{colour}" stroke-width="6" fill="none" stroke-linecap="round">{"".join(out)}</g>')


def rim_spikes(cx, cy, r, colour, n=26, length=24) -> str:
    out = []
    for i in range(n):
        t = 360 * i / n
        a, b = polar(cx, cy, r * 0.95, t - 5), polar(cx, cy, r * 0.95, t + 5)
        tip = polar(cx, cy, r + length, t)
        out.append(f'<path d="M{a[0]:.1f} {a[1]:.1f} L{tip[0]:.1f} {tip[1]:.1f} L{b[0]:.1f} {b[1]:.1f}Z"/>')
    return f'<g fill="{colour}">{"".join(out)}</g>'


def scales(cx, cy, r, colour, tip, n_rows=4, seed=4) -> str:
    """Dragon-fruit flaps: leaf-shaped scales with green tips, lying over the body."""
    rnd = random.Random(seed)
    out = []
    for row in range(n_rows):
        yy = cy - r * 0.75 + row * r * 0.5
        for j in range(3 + (row % 2)):
            xx = cx - r * 0.6 + j * r * 0.42 + (r * 0.2 if row % 2 else 0) + rnd.uniform(-6, 6)
            out.append(f'<path d="M{xx - 22:.1f} {yy + 30:.1f} C{xx - 20:.1f} {yy:.1f} {xx - 6:.1f} {yy - 20:.1f} {xx + 18:.1f} {yy - 34:.1f} '
                       f'C{xx + 14:.1f} {yy - 8:.1f} {xx + 12:.1f} {yy + 14:.1f} {xx + 22:.1f} {yy + 30:.1f}Z" fill="{colour}"/>'
                       f'<path d="M{xx + 4:.1f} {yy - 16:.1f} C{xx + 8:.1f} {yy - 24:.1f} {xx + 12:.1f} {yy - 28:.1f} {xx + 18:.1f} {yy - 34:.1f} '
                       f'C{xx + 16:.1f} {yy - 20:.1f} {xx + 14:.1f} {yy - 12:.1f} {xx + 12:.1f} {yy - 6:.1f}Z" fill="{tip}"/>')
    return "".join(out)


def u_scales(cx, cy, r, colour, step=34) -> str:
    """Cherimoya skin: rows of U-shaped marks."""
    out = []
    y = cy - r * 1.2
    row = 0
    while y < cy + r * 1.2:
        x = cx - r * 1.2 + (step / 2 if row % 2 else 0)
        while x < cx + r * 1.2:
            out.append(f'<path d="M{x - step * .45:.1f} {y - step * .2:.1f} Q{x:.1f} {y + step * .55:.1f} {x + step * .45:.1f} {y - step * .2:.1f}"/>')
            x += step
        y += step * 0.8
        row += 1
    return f'<g stroke="{colour}" stroke-width="4" fill="none" opacity="0.75" stroke-linecap="round">{"".join(out)}</g>'


def whole(cx, cy, r, colour, shape=None, rot=0.0, texture: str = "", shine_at=(-0.35, -0.4),
          shine_size=0.22, hi=0.18, lo=-0.2) -> str:
    """A whole fruit: body gradient, a texture clipped to the body, a soft shine."""
    path = shaped_path(cx, cy, r, shape or (lambda t: 1.0), rot)
    sx, sy = cx + shine_at[0] * r, cy + shine_at[1] * r
    out = body(path, colour, hi, lo)
    if texture:
        out += clipped(path, texture)
    if shine_size:
        out += shine(sx, sy, r * shine_size, r * shine_size * 0.6, -35, 0.4)
    return out


def half(cx, cy, r, rind, flesh, shape=None, rot=0.0, rind_w=0.07, pith=None, pith_w=0.0,
         inner: str = "", flesh_dark=None) -> str:
    """A cut half seen face on: rind ring, optional pith ring, flesh, then the inner detail."""
    s = shape or (lambda t: 1.0)
    outer = shaped_path(cx, cy, r, s, rot)
    mid = shaped_path(cx, cy, r * (1 - rind_w), s, rot)
    core = shaped_path(cx, cy, r * (1 - rind_w - pith_w), s, rot)
    out = body(outer, rind, 0.12, -0.18)
    if pith:
        out += f'<path d="{mid}" fill="{pith}"/>'
    gid, d = rad([(0, shade(flesh, 0.1)), (0.7, flesh), (1, flesh_dark or shade(flesh, -0.08))], 0.45, 0.4, 0.7)
    out += f'<defs>{d}</defs><path d="{core}" fill="url(#{gid})"/>'
    if inner:
        out += clipped(core, inner)
    return out


def segments(cx, cy, r, n=10, line="#fff4dc", width=4, centre=True, juice=None) -> str:
    out = []
    for i in range(n):
        x, y = polar(cx, cy, r, 360 * i / n)
        out.append(f'<line x1="{cx}" y1="{cy}" x2="{x:.1f}" y2="{y:.1f}"/>')
    sacs = ""
    if juice:
        rnd = random.Random(n)
        for i in range(70):
            a, d = rnd.uniform(0, 2 * math.pi), r * (0.2 + 0.75 * math.sqrt(rnd.random()))
            sacs += (f'<ellipse cx="{cx + d * math.cos(a):.1f}" cy="{cy + d * math.sin(a):.1f}" rx="{r * .05:.1f}" '
                     f'ry="{r * .022:.1f}" transform="rotate({math.degrees(a):.0f} {cx + d * math.cos(a):.1f} {cy + d * math.sin(a):.1f})"/>')
        sacs = f'<g fill="{juice}" opacity="0.55">{sacs}</g>'
    c = f'<circle cx="{cx}" cy="{cy}" r="{r * 0.07:.1f}" fill="{line}"/>' if centre else ""
    return sacs + f'<g stroke="{line}" stroke-width="{width}" stroke-linecap="round">{"".join(out)}</g>' + c


def seed_ring(cx, cy, r, colour, n=14, size=(7, 4), ring=0.5, seed=5, jitter=0.12, highlight=True) -> str:
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        t = 360 * i / n + rnd.uniform(-8, 8)
        x, y = polar(cx, cy, r * ring * (1 + rnd.uniform(-jitter, jitter)), t)
        out.append(f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{size[0]}" ry="{size[1]}" fill="{colour}" '
                   f'transform="rotate({t:.0f} {x:.1f} {y:.1f})"/>')
        if highlight:
            out.append(f'<circle cx="{x - size[0] * .3:.1f}" cy="{y - size[1] * .3:.1f}" r="{size[1] * .35:.1f}" fill="#fff" opacity="0.5"/>')
    return "".join(out)


def seed_scatter(cx, cy, r, colour, n=40, size=(5, 3.5), seed=6, spread=0.85, highlight=True) -> str:
    rnd = random.Random(seed)
    out = []
    for _ in range(n):
        a, d = rnd.uniform(0, 2 * math.pi), r * spread * math.sqrt(rnd.random())
        x, y = cx + d * math.cos(a), cy + d * math.sin(a)
        rot = rnd.uniform(0, 180)
        out.append(f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{size[0]}" ry="{size[1]}" fill="{colour}" '
                   f'transform="rotate({rot:.0f} {x:.1f} {y:.1f})"/>')
        if highlight:
            out.append(f'<circle cx="{x - 1:.1f}" cy="{y - 1:.1f}" r="{size[1] * .35:.1f}" fill="#fff" opacity="0.45"/>')
    return "".join(out)


def calyx(cx, cy, size, colour="#4f8a2e", points=5, rot=-90, inner=0.35) -> str:
    pts = []
    for i in range(points * 2):
        rr = size if i % 2 == 0 else size * inner
        pts.append(polar(cx, cy, rr, rot + 180 * i / points))
    d = "M" + " L".join(f"{x:.1f} {y:.1f}" for x, y in pts) + "Z"
    return f'<path d="{d}" fill="{colour}" stroke="{shade(colour, -0.1)}" stroke-width="2" stroke-linejoin="round"/>'


def twig(x, y, length=50, angle=-80, colour="#7a5230", width=10) -> str:
    x2, y2 = polar(x, y, length, angle)
    return stem(x, y, x2, y2, colour, width, bend=8)


# ---------------------------------------------------------------- berries

def berry(cx, cy, r, colour, crown=None, crown_size=0.35, shine_=True, stripes=None, hi=0.22, lo=-0.2) -> str:
    out = body(ellipse_path(cx, cy, r, r), colour, hi, lo)
    if stripes:
        out += clipped(ellipse_path(cx, cy, r, r), "".join(
            f'<path d="M{cx + r * k:.1f} {cy - r} Q{cx + r * k * 1.6:.1f} {cy} {cx + r * k:.1f} {cy + r}" '
            f'stroke="{stripes}" stroke-width="{max(2, r * .06):.1f}" fill="none" opacity="0.6"/>'
            for k in (-0.6, -0.3, 0, 0.3, 0.6)))
    if shine_:
        out += shine(cx - r * .35, cy - r * .38, r * .25, r * .15, -35, 0.55)
    if crown:
        out += calyx(cx + r * .25, cy - r * .55, r * crown_size, crown, 5, -90, 0.45)
    return out


def berry_pile(spots, colour, crown=None, crown_size=0.35, stripes=None, seed=7, vary=0.06, **kw) -> str:
    rnd = random.Random(seed)
    out = []
    for x, y, r in spots:
        c = shade(colour, rnd.uniform(-vary, vary))
        out.append(berry(x, y, r, c, crown, crown_size, stripes=stripes, **kw))
    return "".join(out)


def strig(x0, y0, x1, y1, n, r, colour, stem_colour="#6f8f3a", crown="#5b3a2a", seed=8, hang=1.4) -> str:
    """Currants: a drooping stalk with berries on short stalks, alternating left and right."""
    out = [stem(x0, y0, x1, y1, stem_colour, 8, bend=40)]
    berries = []
    for i in range(n):
        t = (i + 0.6) / n
        sx, sy = x0 + (x1 - x0) * t, y0 + (y1 - y0) * t
        side = 1 if i % 2 else -1
        rr = r * (1 - 0.25 * t)
        bx, by = sx + side * rr * 0.9, sy + rr * hang * 0.6
        out.append(stem(sx, sy, bx, by, stem_colour, 4))
        berries.append((bx, by, rr))
    out.append(berry_pile(berries, colour, crown=None, seed=seed))
    for bx, by, rr in berries:
        out.append(f'<circle cx="{bx:.1f}" cy="{by + rr * .62:.1f}" r="{rr * .1:.1f}" fill="{crown}" opacity="0.8"/>')
    return "".join(out)


def aggregate(cx, cy, rx, ry, colour, drupe=14, seed=9, calyx_colour="#5d8a34", stem_=True, rot=0) -> str:
    """A bramble fruit (blackberry, boysenberry, mulberry, cloudberry): a mound of glossy drupelets."""
    rnd = random.Random(seed)
    out = []
    pts = []
    y = cy - ry + drupe
    row = 0
    while y <= cy + ry - drupe * 0.6:
        half_w = rx * math.sqrt(max(0.0, 1 - ((y - cy) / ry) ** 2))
        x = cx - half_w + drupe + (drupe if row % 2 else 0) * 0.5
        while x <= cx + half_w - drupe * 0.6:
            pts.append((x + rnd.uniform(-1.5, 1.5), y + rnd.uniform(-1.5, 1.5)))
            x += drupe * 1.7
        y += drupe * 1.45
        row += 1
    base = body(ellipse_path(cx, cy, rx, ry), shade(colour, -0.12), 0.05, -0.15)
    grads = {}
    for x, y in sorted(pts, key=lambda p: p[1]):
        d = math.hypot((x - cx) / rx, (y - cy) / ry)
        step = min(3, int(d * 3))
        if step not in grads:
            c = shade(colour, 0.04 - step * 0.05)
            grads[step] = rad([(0, shade(c, 0.22)), (0.45, c), (1, shade(c, -0.18))], 0.35, 0.3, 0.75)
        gid = grads[step][0]
        out.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{drupe * 1.08:.1f}" fill="url(#{gid})"/>'
                   f'<circle cx="{x - drupe * .3:.1f}" cy="{y - drupe * .34:.1f}" r="{drupe * .18:.1f}" fill="#fff" opacity="0.6"/>')
    out.insert(0, "<defs>" + "".join(d for _, d in grads.values()) + "</defs>")
    top = ""
    if calyx_colour:
        top = calyx(cx, cy - ry + 4, rx * 0.45, calyx_colour, 5, -90, 0.3)
        if stem_:
            top += stem(cx, cy - ry - 4, cx + 10, cy - ry - 50, "#6d8f3a", 9)
    g = base + "".join(out) + top
    if rot:
        g = f'<g transform="rotate({rot} {cx} {cy})">{g}</g>'
    return g


def leaves(*specs, colour="#5ea33a") -> str:
    return "".join(leaf(x, y, l, w, a, colour) for x, y, l, w, a in specs)


def pair(whole_svg: str, half_svg: str, name: str):
    return [raw(whole_svg, half_svg, name=name)]
