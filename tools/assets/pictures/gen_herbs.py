"""Writes art/mint.svg and art/parsley.svg, whose toothed leaves and frilly heads
are easier to compute than to draw by hand (run once; outputs are committed)."""
import math
from pathlib import Path

ART = Path(__file__).parent / "art"


def leaf_path(length, width, teeth=9, tooth=0.09):
    """An ovate, pointed leaf along +x from the origin, with a saw-toothed edge."""
    top, bottom = [], []
    n = teeth * 4
    for i in range(n + 1):
        t = i / n
        w = width * math.sin(math.pi * t) ** 0.85 * (1 - 0.35 * t)
        bump = (tooth * width) if (i % 4 == 2 and 0.08 < t < 0.95) else 0
        top.append((length * t + (bump * 0.6), -(w + bump)))
        bottom.append((length * t + (bump * 0.6), w + bump))
    pts = top + bottom[::-1]
    return "M" + " ".join(f"{x:.1f} {y:.1f}" for x, y in pts) + "Z"


def veins(length, width):
    d = [f"M{length * 0.04:.1f} 0L{length * 0.92:.1f} 0"]
    for k in range(1, 5):
        x = length * k / 5.5
        w = width * math.sin(math.pi * x / length) * 0.75
        d.append(f"M{x:.1f} 0Q{x + length * 0.08:.1f} {-w * 0.5:.1f} {x + length * 0.16:.1f} {-w:.1f}")
        d.append(f"M{x:.1f} 0Q{x + length * 0.08:.1f} {w * 0.5:.1f} {x + length * 0.16:.1f} {w:.1f}")
    return " ".join(d)


def mint():
    L, W = 170, 64
    leaf = leaf_path(L, W)
    vein = veins(L, W)
    def placed(x, y, angle, scale, grad):
        return (f'<g transform="translate({x} {y}) rotate({angle}) scale({scale})">'
                f'<path d="{leaf}" fill="url(#{grad})"/>'
                f'<path d="{vein}" fill="none" stroke="#c8ffdc" stroke-width="5" stroke-linecap="round" opacity=".75"/>'
                f'<path d="M10 -6C60 -40 120 -40 160 -8" fill="none" stroke="#ffffff" stroke-width="6" opacity=".25"/>'
                "</g>")
    p = ['<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512">', "<defs>",
         '<linearGradient id="a" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#8af5ae"/>'
         '<stop offset=".5" stop-color="#2fc46c"/><stop offset="1" stop-color="#15894a"/></linearGradient>',
         '<linearGradient id="b" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#5fe08c"/>'
         '<stop offset="1" stop-color="#0e733b"/></linearGradient>', "</defs>",
         "<!-- a sprig of mint: pairs of broad, toothed, veined leaves on one stem -->",
         '<path d="M256 500C252 400 254 250 258 120" fill="none" stroke="#5a8f3c" stroke-width="16" stroke-linecap="round"/>']
    p.append(placed(254, 390, 205, 1.25, "b"))
    p.append(placed(254, 390, -25, 1.25, "b"))
    p.append(placed(256, 260, 220, 1.1, "a"))
    p.append(placed(256, 260, -40, 1.1, "a"))
    p.append(placed(258, 150, 245, 0.9, "a"))
    p.append(placed(258, 150, -65, 0.9, "a"))
    p.append(placed(258, 130, -90, 0.7, "a"))
    p.append("</svg>")
    (ART / "mint.svg").write_text("\n".join(p) + "\n")


def parsley():
    # Flat-leaf parsley: each stem ends in three leaflets, each leaflet three
    # deeply toothed lobes; darker and more cut than the mint leaves.
    lobe = leaf_path(70, 30, teeth=4, tooth=0.35)
    def leaflet(x, y, angle, s, grad):
        g = [f'<g transform="translate({x:.0f} {y:.0f}) rotate({angle:.0f}) scale({s})">']
        for a in (-38, 0, 38):
            g.append(f'<path d="{lobe}" transform="rotate({a})" fill="url(#{grad})"/>')
        g.append('<path d="M0 0L60 0M0 0L47 -37M0 0L47 37" stroke="#a6e08a" stroke-width="4" '
                 'stroke-linecap="round" opacity=".7"/>')
        g.append("</g>")
        return "".join(g)
    p = ['<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512">', "<defs>",
         '<linearGradient id="a" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#6fcf4a"/>'
         '<stop offset=".6" stop-color="#2a8a34"/><stop offset="1" stop-color="#17602a"/></linearGradient>',
         '<linearGradient id="b" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#5cbf42"/>'
         '<stop offset="1" stop-color="#145224"/></linearGradient>', "</defs>",
         "<!-- a bunch of flat-leaf parsley: thin stems fanning out, each with three cut leaflets -->"]
    tips = [(-44, 250), (-22, 300), (0, 330), (22, 300), (44, 250)]
    base = (256, 480)
    tops = []
    for n, (ang, length) in enumerate(tips):
        a = math.radians(ang - 90)
        tx, ty = base[0] + length * math.cos(a), base[1] + length * math.sin(a)
        tops.append((tx, ty, ang))
        p.append(f'<path d="M{base[0]} {base[1]}Q{(base[0] + tx) / 2 + ang * 0.3:.0f} {(base[1] + ty) / 2:.0f} '
                 f'{tx:.0f} {ty:.0f}" fill="none" stroke="#7cbf4a" stroke-width="9" stroke-linecap="round"/>')
    for n, (tx, ty, ang) in enumerate(tops):
        grad = "a" if n % 2 else "b"
        a = math.radians(ang - 90)
        mx, my = base[0] + (tx - base[0]) * 0.72, base[1] + (ty - base[1]) * 0.72
        p.append(leaflet(mx, my, ang - 150, 1.15, grad))
        p.append(leaflet(mx, my, ang - 30, 1.15, grad))
        p.append(leaflet(tx, ty, ang - 90, 1.4, grad))
    p.append('<path d="M226 430h60v24h-60z" fill="#e0b36a"/>')
    p.append('<path d="M226 436h60M226 448h60" stroke="#b98a3e" stroke-width="3"/>')
    p.append("</svg>")
    (ART / "parsley.svg").write_text("\n".join(p) + "\n")


mint()
parsley()
