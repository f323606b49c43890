"""Clothes (app 15): each word as the thing itself.

The Fluent emoji is used where one truly shows the word (a coat, jeans, a ring); where none does,
the garment is drawn here in the same flat style: soft light-to-dark gradients, no outlines, a few
darker seams and a light sheen. The drawings share a few shapes (a top with sleeves, a pair of
legs, a jacket front), so that jumper, sweater and pullover, or suit, blazer and dinner jacket,
differ the way the real things do: by neck, collar, buttons and cloth.
"""

from __future__ import annotations

import math

from recipes import Recipe, one
from svgkit import Layer as L, Raw, from_hls, set_hue, to_hls

NAME = "clothes"

_ids = [0]


def shade(c: str, by: float) -> str:
    """c lighter (by > 0, towards white) or darker (by < 0)."""
    h, l, s = to_hls(c)
    return from_hls(h, l + (1 - l) * by if by > 0 else l * (1 + by), s)


def grad(c: str, light: float = 0.22, dark: float = -0.22) -> tuple[str, str]:
    """A diagonal gradient of c, lit from the top left; returns (its definition, its url)."""
    _ids[0] += 1
    gid = f"g{_ids[0]}"
    return (f'<linearGradient id="{gid}" x1="0" y1="0" x2="1" y2="1">'
            f'<stop offset="0" stop-color="{shade(c, light)}"/><stop offset="1" stop-color="{shade(c, dark)}"/>'
            f'</linearGradient>', f"url(#{gid})")


def svg(*parts: str) -> list:
    return [Raw("".join(parts))]


def grown(layers: list, k: float) -> list:
    """Drawn layers made k times larger about the middle of the canvas."""
    return [Raw(f'<g transform="translate(256 256) scale({k}) translate(-256 -256)">'
                + "".join(l.render() for l in layers) + "</g>")]


def fill(path: str, c: str, extra: str = "", light: float = 0.22, dark: float = -0.22) -> str:
    d, url = grad(c, light, dark)
    return f'<defs>{d}</defs><path d="{path}" fill="{url}" {extra}/>'


def seam(path: str, c: str, width: float = 6, opacity: float = 0.55, cap: str = "round") -> str:
    return (f'<path d="{path}" fill="none" stroke="{c}" stroke-width="{width}" '
            f'stroke-linecap="{cap}" stroke-linejoin="round" opacity="{opacity}"/>')


def buttons(xs_ys: list[tuple[float, float]], c: str, r: float = 9) -> str:
    return "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="{c}"/>' for x, y in xs_ys)


# ---------------------------------------------------------------- shapes

# A top with long sleeves, the neck open between x 208 and 304.
TOP = ("M208,92 L136,112 Q86,126 74,190 L44,392 Q44,404 56,406 L108,412 Q120,412 122,400 L140,250 "
       "L142,440 Q142,452 154,452 L358,452 Q370,452 370,440 L372,250 L390,400 Q392,412 404,412 "
       "L456,406 Q468,404 468,392 L438,190 Q426,126 376,112 L304,92 Z")
# The same with short sleeves.
TEE = ("M208,92 L136,112 Q92,124 78,170 L54,236 Q50,248 62,252 L122,272 Q134,276 138,264 L142,250 "
       "L142,440 Q142,452 154,452 L358,452 Q370,452 370,440 L370,250 L374,264 Q378,276 390,272 "
       "L450,252 Q462,248 458,236 L434,170 Q420,124 376,112 L304,92 Z")
# Trousers, waist from 150 to 362 at y 70.
TROUSERS = ("M156,70 L356,70 Q366,70 368,82 L398,446 Q398,458 386,458 L300,458 Q290,458 289,448 "
            "L258,210 L254,210 L223,448 Q222,458 212,458 L126,458 Q114,458 114,446 L144,82 Q146,70 156,70 Z")


def cuffs(c: str, short: bool = False) -> str:
    band = shade(c, -0.3)
    if short:
        return seam("M140,440 H372", band, 14, 0.6, "butt")
    return (seam("M50,392 L116,400", band, 14, 0.6, "butt") + seam("M396,400 L462,392", band, 14, 0.6, "butt")
            + seam("M146,438 H366", band, 14, 0.6, "butt"))


def knit(c: str, neck: str, pattern: str = "") -> list:
    """A knitted top: crew, v or turtle neck; ribbed cuffs and hem; pattern drawn over the chest."""
    dark = shade(c, -0.35)
    parts = [fill(TOP, c), cuffs(c), pattern]
    for x in range(170, 350, 28):
        parts.append(seam(f"M{x},300 V430", dark, 3, 0.25))
    if neck == "crew":
        parts.append(seam("M212,96 Q256,134 300,96", dark, 16, 0.7))
    elif neck == "v":
        parts.append('<path d="M214,94 L256,176 L298,94 Z" fill="#f4efe6"/>')
        parts.append(seam("M210,94 L256,184 L302,94", dark, 14, 0.75))
    elif neck == "turtle":
        parts.append(fill("M200,40 H312 Q320,40 320,50 V112 Q256,130 192,112 V50 Q192,40 200,40 Z", shade(c, -0.08)))
        for x in range(208, 312, 16):
            parts.append(seam(f"M{x},48 V112", dark, 3, 0.35))
    return svg(*parts)


def shirt(c: str) -> list:
    dark = shade(c, -0.35)
    return svg(
        fill(TOP, c), cuffs(c),
        # the collar points and the button placket
        fill("M208,92 L256,120 L232,166 L196,112 Z", shade(c, 0.25)),
        fill("M304,92 L256,120 L280,166 L316,112 Z", shade(c, 0.12)),
        seam("M256,122 V446", dark, 4, 0.45),
        buttons([(266, y) for y in (180, 240, 300, 360, 420)], "#ffffff", 8),
        seam("M300,210 h44 v40 h-44 z", dark, 4, 0.45))


def jacket(c: str, inner: str, lapel: str | None = None, extra: str = "", buttons_at: list | None = None) -> list:
    """A tailored jacket open at the front over `inner` (a shirt colour), with lapels."""
    dark = shade(c, -0.4)
    lap = lapel or shade(c, -0.12)
    parts = [
        fill(TOP, c), cuffs(c),
        fill("M208,92 L304,92 L256,250 Z", inner, light=0.3, dark=-0.05),
        fill("M208,92 L176,116 L206,206 L188,230 L256,300 Z", lap),
        fill("M304,92 L336,116 L306,206 L324,230 L256,300 Z", shade(lap, -0.06)),
        seam("M256,300 V446", dark, 4, 0.6),
        seam("M170,352 h52", dark, 5, 0.5), seam("M290,352 h52", dark, 5, 0.5),
        extra,
    ]
    if buttons_at:
        parts.append(buttons(buttons_at, shade(c, -0.55), 9))
    return svg(*parts)


def tie_knot(c: str) -> str:
    return (fill("M244,104 H268 L262,128 H250 Z", shade(c, -0.1))
            + fill("M250,128 H262 L276,236 L256,262 L236,236 Z", c))


def bow(c: str, x: float = 256, y: float = 110, scale: float = 1) -> str:
    return (f'<g transform="translate({x} {y}) scale({scale})">'
            + fill("M0,0 L-70,-42 Q-84,-46 -84,-32 V32 Q-84,46 -70,42 Z", c)
            + fill("M0,0 L70,-42 Q84,-46 84,-32 V32 Q84,46 70,42 Z", shade(c, -0.08))
            + fill("M-16,-20 H16 Q22,-20 22,-14 V14 Q22,20 16,20 H-16 Q-22,20 -22,14 V-14 Q-22,-20 -16,-20 Z", shade(c, -0.2))
            + "</g>")


def legs(c: str, pattern: str = "", cut: str = TROUSERS) -> list:
    dark = shade(c, -0.35)
    return [fill(cut, c), seam("M146,96 H366", dark, 14, 0.5, "butt"), seam("M256,96 V200", dark, 4, 0.5), pattern]


# ---------------------------------------------------------------- the drawings

def belt() -> list:
    leather = "#8a5230"
    return svg(
        fill("M36,236 Q256,300 476,236 L476,288 Q256,352 36,288 Z", leather),
        seam("M46,252 Q256,312 466,252", shade(leather, -0.5), 3, 0.5),
        seam("M46,274 Q256,334 466,274", shade(leather, -0.5), 3, 0.5),
        "".join(f'<circle cx="{x}" cy="{y}" r="7" fill="#3b2416"/>' for x, y in ((360, 298), (400, 288), (440, 275))),
        f'<rect x="186" y="232" width="112" height="104" rx="18" fill="none" stroke="#e3b740" stroke-width="20"/>',
        seam("M242,242 V326", "#c79a2a", 10, 1))


def trousers() -> list:
    return svg(*legs("#6b6f7a"), seam("M170,120 Q196,150 232,124", "#40434b", 4, 0.5),
               seam("M342,120 Q316,150 280,124", "#40434b", 4, 0.5))


def miniskirt() -> list:
    c = "#e0457b"
    pleats = "".join(seam(f"M{256 + dx * 0.55},150 L{256 + dx},330", shade(c, -0.4), 4, 0.45) for dx in (-120, -72, -24, 24, 72, 120))
    return svg(fill("M180,140 H332 L420,330 Q256,370 92,330 Z", c), pleats,
               fill("M176,116 H336 V150 H176 Z", shade(c, -0.2)))


def skirt() -> list:
    c = "#3f7fbf"
    return svg(fill("M186,96 H326 L430,440 Q256,480 82,440 Z", c),
               seam("M212,150 L160,440", shade(c, -0.4), 4, 0.35), seam("M300,150 L352,440", shade(c, -0.4), 4, 0.35),
               seam("M256,150 V460", shade(c, -0.4), 4, 0.35),
               fill("M180,70 H332 V108 H180 Z", shade(c, -0.25)), buttons([(300, 89)], "#f2d27a", 8))


def pyjamas() -> list:
    top, trousers_c = "#8fb8ee", "#8fb8ee"
    stripes = "".join(seam(f"M{x},118 V446", "#ffffff", 12, 0.55, "butt") for x in range(168, 352, 40))
    trs = "".join(seam(f"M{x},290 V470", "#ffffff", 10, 0.55, "butt") for x in (300, 336, 372, 408, 444))
    return svg(
        f'<g transform="translate(224 180) scale(0.58)">{fill(TROUSERS, trousers_c)}</g>', trs,
        f'<g transform="translate(-10 0) scale(0.82)">{fill(TOP, top)}{stripes}'
        f'{seam("M212,96 Q256,134 300,96", "#5a86c2", 14, 0.8)}'
        f'{buttons([(256, y) for y in (170, 240, 310, 380)], "#ffffff", 9)}</g>',
        '<path d="M430,70 a42,42 0 1 0 40,54 a34,34 0 1 1 -40,-54 z" fill="#f6cf52"/>')


def stockings() -> list:
    c = "#d9a68a"
    leg = "M0,0 H70 L64,300 Q62,330 84,344 L104,356 Q120,368 104,380 H22 Q0,380 0,350 Z"
    lace = "".join(f'<circle cx="{x}" cy="4" r="9" fill="#ffffff"/>' for x in range(4, 74, 14))
    body = fill(leg, c, extra='opacity="0.92"')
    one_leg = f'{body}{lace}<rect x="-2" y="0" width="74" height="22" fill="#ffffff" opacity="0.9"/>'
    return svg(f'<g transform="translate(150 70)">{one_leg}</g>', f'<g transform="translate(270 90)">{one_leg}</g>')


def tights() -> list:
    c = "#2f2a3a"
    cut = ("M160,56 H352 L346,150 L324,380 Q320,420 350,432 L372,442 Q384,452 370,462 L290,462 Q268,462 270,436 "
           "L262,190 H250 L242,436 Q244,462 222,462 L142,462 Q128,452 140,442 L162,432 Q192,420 188,380 L166,150 Z")
    return svg(fill(cut, c, light=0.35, dark=-0.1), seam("M164,80 H348", "#57506a", 12, 0.8, "butt"),
               seam("M210,120 Q222,300 214,430", "#ffffff", 6, 0.15), seam("M300,120 Q290,300 298,430", "#ffffff", 6, 0.15))


def bra() -> list:
    c = "#e77fa4"
    return svg(
        seam("M150,120 L186,250", shade(c, -0.2), 12, 1), seam("M362,120 L326,250", shade(c, -0.2), 12, 1),
        fill("M60,300 Q70,190 170,200 Q240,206 252,300 Q160,340 60,300 Z", c),
        fill("M452,300 Q442,190 342,200 Q272,206 260,300 Q352,340 452,300 Z", shade(c, -0.05)),
        fill("M40,296 Q156,346 256,300 Q356,346 472,296 V330 Q356,372 256,330 Q156,372 40,330 Z", shade(c, -0.2)),
        bow("#ffffff", 256, 300, 0.22))


def bracelet() -> list:
    beads = []
    colours = ["#e8505b", "#f6b93b", "#38ada9", "#6a89cc", "#b8e994"]
    for i in range(16):
        a = i / 16 * 2 * math.pi
        x, y = 256 + 170 * math.cos(a), 270 + 96 * math.sin(a)
        r = 28 + 8 * math.sin(a)
        d, url = grad(colours[i % 5], 0.35, -0.2)
        beads.append((y, f'<defs>{d}</defs><circle cx="{x:.1f}" cy="{y:.1f}" r="{r:.1f}" fill="{url}"/>'))
    beads.sort()
    return svg(seam("M86,270 A170,96 0 1 0 426,270 A170,96 0 1 0 86,270", "#c9c2b4", 6, 1), *(b for _, b in beads))


def wallet() -> list:
    c = "#6b4226"
    return svg(
        fill("M70,150 H430 Q454,150 454,174 V382 Q454,406 430,406 H70 Q46,406 46,382 V174 Q46,150 70,150 Z", c),
        fill("M250,150 H430 Q454,150 454,174 V300 H250 Z", shade(c, 0.15)),
        seam("M60,164 H440 V392 H60 Z", "#e8c9a0", 4, 0.55),
        '<rect x="100" y="110" width="130" height="90" rx="10" fill="#4a90d9"/>',
        '<rect x="100" y="134" width="130" height="14" fill="#2c5f99"/>',
        buttons([(430, 226)], "#d9b25a", 14))


def bow_tie() -> list:
    return svg(bow("#c0283c", 256, 256, 2.2), seam("M170,230 L220,250", "#ffffff", 6, 0.3))


def earrings() -> list:
    def one_earring(x: float) -> str:
        d, url = grad("#3fb6e0", 0.35, -0.25)
        return (f'<circle cx="{x}" cy="110" r="26" fill="none" stroke="#e3b740" stroke-width="10"/>'
                f'<path d="M{x},136 V190" stroke="#e3b740" stroke-width="8"/>'
                f'<defs>{d}</defs><path d="M{x},190 L{x + 50},270 L{x},420 L{x - 50},270 Z" fill="{url}"/>'
                f'<path d="M{x - 16},250 L{x},214" stroke="#ffffff" stroke-width="10" stroke-linecap="round" opacity="0.6"/>')
    return svg(one_earring(170), one_earring(342))


def jumper() -> list:
    c = "#c8453a"
    band = ("<g>" + "".join(f'<path d="M{x},262 l16,-26 l16,26 z" fill="#ffffff"/>' for x in range(150, 362, 32)) + "</g>"
            + seam("M144,280 H368", "#ffffff", 10, 0.9, "butt") + seam("M144,218 H368", "#ffffff", 10, 0.9, "butt"))
    return knit(c, "crew", band)


def sweater() -> list:
    return knit("#2e7d6b", "turtle", "")


def pullover() -> list:
    c = "#5a6fb5"
    argyle = "".join(f'<path d="M{x},300 l28,-44 l28,44 l-28,44 z" fill="{shade(c, 0.3)}" opacity="0.8"/>' for x in (172, 228, 284))
    return knit(c, "v", argyle)


def cardigan() -> list:
    c = "#d9a441"
    dark = shade(c, -0.4)
    return svg(
        fill(TOP, c), cuffs(c),
        fill("M208,92 L304,92 L266,452 H246 Z", "#f2efe8", light=0.3, dark=-0.05),
        seam("M208,92 L246,452", dark, 8, 0.6), seam("M304,92 L266,452", dark, 8, 0.6),
        buttons([(238, y) for y in (170, 240, 310, 380)], "#7a4f12", 10),
        seam("M170,350 h44 v44 h-44", dark, 4, 0.5), seam("M342,350 h-44 v44 h44", dark, 4, 0.5))


def shoelace() -> list:
    c = "#ef5b4c"
    lace = "M80,360 C80,200 200,180 256,250 C312,320 430,300 440,170 C448,80 330,70 300,150 C270,230 380,300 420,420"
    return svg(seam(lace, shade(c, -0.35), 30, 1), seam(lace, c, 22, 1), seam(lace, "#ffffff", 4, 0.35),
               seam("M80,360 L70,430", "#4a5468", 26, 1, "butt"), seam("M420,420 L432,480", "#4a5468", 26, 1, "butt"))


# Clear lenses: the emoji's blue glass made the pale of window glass, with a glint across each lens
# (sunglasses keep their dark lenses).
CLEAR_LENSES = {"#7fe8ff": "#f6fcff", "#56c1ff": "#dcecf6", "#403457": "#c9dbe8"}


def clear_glasses() -> list:
    glints = "".join(f'<path d="M{x} {y} L{x + 56} {y - 78}" stroke="#ffffff" stroke-width="{w}" stroke-linecap="round" opacity="0.85"/>'
                     for x0 in (96, 309) for x, y, w in ((x0, 296, 12), (x0 + 34, 306, 6)))
    return [L("fluent:glasses", colours=CLEAR_LENSES), Raw(glints)]


def wedding_ring() -> list:
    gold = "#e7b93e"
    d, url = grad(gold, 0.4, -0.3)
    d2, url2 = grad(gold, 0.3, -0.35)
    return svg(f'<defs>{d}{d2}</defs>',
               f'<ellipse cx="196" cy="270" rx="120" ry="120" fill="none" stroke="{url}" stroke-width="36"/>',
               f'<ellipse cx="316" cy="250" rx="112" ry="112" fill="none" stroke="{url2}" stroke-width="30"/>',
               f'<path d="M250,170 A120,120 0 0 1 300,230" fill="none" stroke="{url}" stroke-width="36"/>',
               seam("M120,210 A90,90 0 0 1 170,170", "#ffffff", 10, 0.6))


def apron() -> list:
    c = "#4aa36c"
    return svg(
        seam("M196,120 Q256,20 316,120", shade(c, -0.3), 14, 1),
        fill("M196,110 H316 L330,230 Q420,230 420,250 L404,450 Q404,462 392,462 H120 Q108,462 108,450 L92,250 Q92,230 182,230 Z", c),
        seam("M92,250 Q40,280 30,340", shade(c, -0.3), 12, 1), seam("M420,250 Q472,280 482,340", shade(c, -0.3), 12, 1),
        fill("M180,310 H332 V390 Q332,402 320,402 H192 Q180,402 180,390 Z", shade(c, 0.2)),
        seam("M256,310 V402", shade(c, -0.3), 4, 0.6))


def cufflinks() -> list:
    """One fastening a shirt's cuff, its twin beside it seen from the side: a face, a post, a bar."""
    d, gold = grad("#e3b740", 0.4, -0.3)
    d2, inset = grad("#2d5fa8", 0.35, -0.25)
    loose = ('<g transform="translate(370 130) rotate(-20)">'
             f'<ellipse cx="0" cy="0" rx="74" ry="22" fill="{gold}"/>'
             '<rect x="-10" y="0" width="20" height="70" fill="#c79a2a"/>'
             f'<rect x="-50" y="66" width="100" height="22" rx="11" fill="{gold}"/></g>')
    return svg(f'<defs>{d}{d2}</defs>',
               fill("M20,250 L300,170 L360,390 L80,470 Z", "#9cc8ee"),
               fill("M150,212 L300,170 L360,390 L210,432 Z", "#ffffff", light=0.1, dark=-0.12),
               seam("M150,212 L210,432", "#b9c6d4", 6, 0.9),
               f'<circle cx="232" cy="300" r="62" fill="{gold}"/>',
               f'<circle cx="232" cy="300" r="42" fill="{inset}"/>',
               '<path d="M204,282 A30,30 0 0 1 226,268" fill="none" stroke="#ffffff" stroke-width="8" stroke-linecap="round" opacity="0.6"/>',
               loose)


def overalls() -> list:
    c = "#3f6fb0"
    dark = shade(c, -0.4)
    cut = ("M170,150 H342 V250 H362 L392,446 Q392,458 380,458 L300,458 Q290,458 289,448 L258,300 L254,300 "
           "L223,448 Q222,458 212,458 L132,458 Q120,458 120,446 L150,250 H170 Z")
    return svg(
        seam("M178,160 L150,40", dark, 22, 1), seam("M334,160 L362,40", dark, 22, 1),
        fill(cut, c), fill("M200,176 H312 V236 H200 Z", shade(c, -0.12)),
        buttons([(180, 168), (332, 168)], "#e3b740", 12), seam("M256,250 V300", dark, 4, 0.6),
        seam("M150,250 H362", dark, 6, 0.6))


def piercing() -> list:
    skin = "#f1c09a"
    return svg(
        fill("M230,60 C350,50 420,150 400,260 C386,330 330,340 320,400 C312,450 260,470 230,440 "
             "C200,410 230,380 250,350 C270,320 240,300 240,270 C160,280 150,80 230,60 Z", skin, light=0.15, dark=-0.12),
        seam("M262,120 C330,110 360,190 330,250 C310,290 280,280 290,240", shade(skin, -0.3), 10, 0.6),
        '<circle cx="262" cy="96" r="14" fill="#c9d3dd"/><circle cx="300" cy="86" r="12" fill="#7fd0f0"/>',
        '<circle cx="250" cy="410" r="40" fill="none" stroke="#e3b740" stroke-width="12"/>',
        '<circle cx="256" cy="372" r="10" fill="#e3b740"/>')


def walking_stick() -> list:
    wood = "#9b5e32"
    return svg(seam("M300,470 L300,160 C300,70 180,70 180,150 L180,178", shade(wood, -0.35), 44, 1),
               seam("M300,470 L300,160 C300,70 180,70 180,150 L180,178", wood, 32, 1),
               seam("M292,200 V440", "#ffffff", 6, 0.3),
               seam("M300,476 V490", "#3a3a3a", 40, 1, "butt"))


def slippers() -> list:
    """A pair seen from above: long soft soles, the toes under a fluffy pink upper."""
    def one_slipper(x: float, angle: float) -> str:
        return (f'<g transform="translate({x} 262) rotate({angle})">'
                + fill("M0,-190 C70,-190 84,-90 80,0 C76,100 64,190 0,190 C-64,190 -76,100 -80,0 C-84,-90 -70,-190 0,-190 Z", "#d8c8b4")
                + fill("M0,-190 C74,-190 92,-80 88,-10 Q0,30 -88,-10 C-92,-80 -74,-190 0,-190 Z", "#f06292", light=0.3)
                + seam("M-84,-8 Q0,32 84,-8", "#ffffff", 22, 0.95)
                + '<ellipse cx="-26" cy="-120" rx="16" ry="34" fill="#ffffff" opacity="0.35"/>'
                + "</g>")
    return svg(f'<g transform="translate(256 0) scale(0.82 1) translate(-256 0)">{one_slipper(150, -10)}{one_slipper(362, 10)}</g>')


def necklace() -> list:
    """A gold chain hanging in a U from its clasp, a drop-shaped stone on it."""
    links = []
    for i in range(41):
        t = i / 40
        # an ellipse's lower half, from the top left round to the top right
        y = 90 + 250 * math.sin(math.pi * t)
        x = 256 - 190 * math.cos(math.pi * t)
        links.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="8" fill="none" stroke="#d9a92e" stroke-width="5"/>')
    d, url = grad("#d6336c", 0.4, -0.25)
    return svg("".join(links),
               '<circle cx="256" cy="352" r="22" fill="none" stroke="#e3b740" stroke-width="10"/>',
               f'<defs>{d}</defs><path d="M256,370 C310,420 306,470 256,480 C206,470 202,420 256,370 Z" fill="{url}"/>',
               '<path d="M236,424 Q240,404 254,394" stroke="#ffffff" stroke-width="8" stroke-linecap="round" fill="none" opacity="0.6"/>')


def jacket_casual() -> list:
    c = "#7a8450"
    dark = shade(c, -0.45)
    return svg(
        fill(TOP.replace("452", "420").replace("440", "408"), c), cuffs(c),
        fill("M196,74 L256,100 L316,74 L330,120 L256,140 L182,120 Z", shade(c, -0.15)),
        seam("M256,140 V412", dark, 6, 0.8), seam("M248,150 h16 M248,180 h16 M248,210 h16", "#d9d9d9", 4, 0.7),
        seam("M176,260 l30,60 M336,260 l-30,60", dark, 6, 0.6),
        seam("M146,404 H366", dark, 14, 0.5, "butt"))


def leather_jacket() -> list:
    c = "#2b2b30"
    return svg(
        fill(TOP.replace("452", "420").replace("440", "408"), c, light=0.35, dark=-0.2),
        fill("M208,92 L170,110 L222,180 Z", "#45454c"), fill("M304,92 L342,110 L290,180 Z", "#45454c"),
        seam("M222,180 L300,412", "#c9c9cf", 6, 0.9),
        seam("M170,260 h46 M300,230 h46", "#c9c9cf", 5, 0.7),
        buttons([(178, 118), (334, 118)], "#c9c9cf", 7),
        seam("M146,404 H366", "#000000", 16, 0.45, "butt"))


def anorak() -> list:
    c = "#e8772e"
    dark = shade(c, -0.45)
    return svg(
        fill("M176,130 Q150,30 256,22 Q362,30 336,130 Z", shade(c, -0.12)),
        '<path d="M204,118 Q204,60 256,56 Q308,60 308,118 Z" fill="#5a2e10" opacity="0.65"/>',
        fill(TOP, c), cuffs(c),
        seam("M256,118 V446", dark, 8, 0.8), seam("M236,128 v50 M276,128 v50", "#ffffff", 4, 0.8),
        fill("M176,300 H232 V360 H176 Z", shade(c, -0.1)), fill("M280,300 H336 V360 H280 Z", shade(c, -0.1)),
        seam("M150,248 H362", dark, 4, 0.45))


def tracksuit() -> list:
    c = "#2f4fb3"
    stripe = "#ffffff"
    return svg(
        f'<g transform="translate(190 150) scale(0.62)">{fill(TROUSERS, c)}'
        f'{seam("M126,100 L118,450", stripe, 14, 0.9)}{seam("M386,100 L394,450", stripe, 14, 0.9)}</g>',
        f'<g transform="translate(0 -10) scale(0.8)">{fill(TOP, c)}'
        f'{seam("M84,180 L54,398", stripe, 14, 0.9)}{seam("M428,180 L458,398", stripe, 14, 0.9)}'
        f'{seam("M256,96 V448", "#c9d1e8", 8, 0.9)}{seam("M200,92 Q256,120 312,92", "#c9d1e8", 14, 0.9)}</g>')


def ring_in_box() -> list:
    return [Raw(fill("M96,300 H416 V440 Q416,460 396,460 H116 Q96,460 96,440 Z", "#7b1e3a")
                + fill("M96,250 H416 V300 H96 Z", "#5e1230")
                + fill("M90,110 H422 Q432,110 432,120 V250 H80 V120 Q80,110 90,110 Z", "#9c2a4d", light=0.25, dark=-0.1)
                + '<path d="M120,150 H392 V230 H120 Z" fill="#f3e4ea" opacity="0.35"/>'
                + '<path d="M180,300 Q256,340 332,300 V330 Q256,370 180,330 Z" fill="#f3e4ea"/>'),
            *diamond_ring()]


def sparkle(x: float, y: float, r: float) -> str:
    return (f'<path d="M{x} {y - r} Q{x + r * .16} {y - r * .16} {x + r} {y} Q{x + r * .16} {y + r * .16} {x} {y + r} '
            f'Q{x - r * .16} {y + r * .16} {x - r} {y} Q{x - r * .16} {y - r * .16} {x} {y - r}Z" fill="#ffffff"/>')


def diamond_ring() -> list:
    """A gold band under one big, bright cut stone, glinting: the stone is what makes it an engagement ring."""
    d, url = grad("#e7b93e", 0.4, -0.3)
    band = f'<defs>{d}</defs><ellipse cx="256" cy="322" rx="66" ry="60" fill="none" stroke="{url}" stroke-width="20"/>'
    prongs = '<path d="M222 262 L214 246 M290 262 L298 246" stroke="#c9972a" stroke-width="9" stroke-linecap="round"/>'
    crown = '<path d="M226 206 H286 L310 232 H202Z" fill="#eef8ff" stroke="#9cc8e8" stroke-width="3" stroke-linejoin="round"/>'
    pavilion = '<path d="M202 232 H310 L256 288Z" fill="#bfe2f8" stroke="#9cc8e8" stroke-width="3" stroke-linejoin="round"/>'
    facets = ('<path d="M226 206 L240 232 L256 206 L272 232 L286 206 M240 232 L256 288 L272 232" stroke="#9cc8e8" '
              'stroke-width="2.5" fill="none" stroke-linejoin="round"/>')
    glints = sparkle(330, 190, 22) + sparkle(184, 206, 14) + sparkle(318, 262, 10)
    return [Raw(band + prongs + pavilion + crown + facets + glints)]


def nightie() -> list:
    return [L("fluent:dress", x=16, y=30, w=470, colours=set_hue(270, sat=0.45, lift=0.35)),
            Raw('<path d="M410,46 a40,40 0 1 0 38,52 a32,32 0 1 1 -38,-52 z" fill="#f6cf52"/>'
                '<path d="M74,70 l8,18 l18,8 l-18,8 l-8,18 l-8,-18 l-18,-8 l18,-8 z" fill="#f6cf52"/>'
                '<path d="M440,170 l6,12 l12,6 l-12,6 l-6,12 l-6,-12 l-12,-6 l12,-6 z" fill="#f6cf52"/>')]


def raincoat() -> list:
    drops = "".join(f'<path d="M{x},{y} q-14,22 0,30 q14,-8 0,-30 z" fill="#5aa9e6"/>'
                    for x, y in ((60, 70), (452, 120), (40, 260), (470, 320), (96, 430), (430, 450)))
    return [L("fluent:coat", x=56, y=40, w=400, colours=set_hue(50, sat=1.2, lift=0.1)), Raw(drops)]


def dressing_gown() -> list:
    return [L("fluent:kimono", x=16, y=16, w=480,
              colours=lambda c: from_hls(200 / 360, min(0.85, to_hls(c)[1] * 0.9 + 0.2), 0.35)),
            Raw(seam("M150,300 Q256,330 362,300", "#ffffff", 14, 0.8) + seam("M330,310 L350,400 M340,312 L380,392", "#ffffff", 10, 0.8))]


RECIPES: dict[tuple[int, int], Recipe] = {
    # ------------------------------------------------------------ level 1
    (1, 1): Recipe("belt", "custom", grown(belt(), 1.1), "leather belt with a buckle"),
    (1, 2): Recipe("blouse", "exact", one("fluent:womans-clothes"), "the woman's-clothes emoji is a blouse"),
    (1, 3): Recipe("boots", "exact", [L("fluent:womans-boot", x=16, y=60, w=300), L("fluent:womans-boot", x=196, y=120, w=300)], "a pair"),
    (1, 4): Recipe("coat", "exact", one("fluent:coat")),
    (1, 5): Recipe("dress", "exact", one("fluent:dress")),
    (1, 6): Recipe("gloves", "exact", one("fluent:gloves")),
    (1, 7): Recipe("hat", "exact", one("fluent:womans-hat"), "a brimmed hat"),
    (1, 8): Recipe("scarf", "exact", one("fluent:scarf")),
    (1, 9): Recipe("shirt", "custom", shirt("#8fc1ea"), "collar, buttons, a pocket"),
    (1, 10): Recipe("trousers", "custom", trousers()),
    # ------------------------------------------------------------ level 2
    (2, 1): Recipe("handbag", "exact", one("fluent:handbag")),
    (2, 2): Recipe("jeans", "exact", one("fluent:jeans")),
    (2, 3): Recipe("men's shoes", "exact", one("fluent:mans-shoe")),
    (2, 4): Recipe("miniskirt", "custom", miniskirt(), "short pleated skirt"),
    (2, 5): Recipe("pyjamas", "custom", pyjamas(), "striped top and trousers, a moon"),
    (2, 6): Recipe("raincoat", "composed", raincoat(), "coat emoji in yellow, raindrops drawn"),
    (2, 7): Recipe("shorts", "exact", one("fluent:shorts")),
    (2, 8): Recipe("stockings", "custom", stockings(), "two stockings with lace tops"),
    (2, 9): Recipe("suit", "custom", jacket("#3b4560", "#ffffff", extra=tie_knot("#b3263a"), buttons_at=[(256, 326), (256, 386)]),
                   "jacket with shirt and tie"),
    (2, 10): Recipe("umbrella", "exact", one("fluent:umbrella")),
    # ------------------------------------------------------------ level 3
    (3, 1): Recipe("bra", "custom", bra()),
    (3, 2): Recipe("bracelet", "custom", grown(bracelet(), 1.25), "bead bracelet"),
    (3, 3): Recipe("glasses", "composed", clear_glasses(), "glasses with clear lenses (sunglasses have dark ones)"),
    (3, 4): Recipe("high heels", "exact", one("fluent:high-heeled-shoe")),
    (3, 5): Recipe("jacket", "custom", jacket_casual(), "short zip jacket"),
    (3, 6): Recipe("ring", "exact", one("fluent:ring")),
    (3, 7): Recipe("skirt", "custom", skirt(), "knee-length skirt"),
    (3, 8): Recipe("swimming costume", "exact", one("fluent:one-piece-swimsuit")),
    (3, 9): Recipe("t-shirt", "exact", one("fluent:t-shirt")),
    (3, 10): Recipe("wallet", "custom", wallet(), "folding wallet with a card"),
    # ------------------------------------------------------------ level 4
    (4, 1): Recipe("bikini", "exact", one("fluent:bikini")),
    (4, 2): Recipe("necklace", "custom", necklace(), "gold chain with a drop pendant"),
    (4, 3): Recipe("purse", "exact", one("fluent:purse")),
    (4, 4): Recipe("slippers", "custom", slippers(), "a pair of fluffy slippers"),
    (4, 5): Recipe("socks", "exact", one("fluent:socks")),
    (4, 6): Recipe("sunglasses", "exact", one("fluent:sunglasses")),
    (4, 7): Recipe("tie", "exact", one("fluent:necktie")),
    (4, 8): Recipe("tights", "custom", tights()),
    (4, 9): Recipe("underpants", "exact", one("fluent:briefs")),
    (4, 10): Recipe("vest", "close", one("fluent:running-shirt"), "a sleeveless vest"),
    # ------------------------------------------------------------ level 5
    (5, 1): Recipe("baseball cap", "exact", one("fluent:billed-cap")),
    (5, 2): Recipe("blazer", "custom", jacket("#1f3a6b", "#dfe8f5", buttons_at=[(256, 330), (256, 390)],
                                              extra='<path d="M308,300 h40 v36 q-20,14 -40,0 z" fill="#e3b740"/>'),
                   "navy blazer, gold buttons and badge, open collar"),
    (5, 3): Recipe("bow tie", "custom", bow_tie()),
    (5, 4): Recipe("boxer shorts", "composed",
                   [L("fluent:shorts", colours=set_hue(215, sat=0.6, lift=0.35)),
                    Raw("".join(f'<circle cx="{x}" cy="{y}" r="12" fill="#ffffff" opacity="0.85"/>'
                                for x in range(110, 420, 60) for y in (230, 300, 370)))],
                   "shorts emoji in pale blue with white spots"),
    (5, 5): Recipe("dinner jacket", "custom", jacket("#1c1c22", "#ffffff", lapel="#3a3a44", extra=bow("#1c1c22", 256, 118, 0.45),
                                                     buttons_at=[(256, 336)]),
                   "black jacket with satin lapels and a bow tie"),
    (5, 6): Recipe("dressing gown", "composed", dressing_gown(), "kimono emoji in towelling blue, a tied belt"),
    (5, 7): Recipe("earrings", "custom", earrings(), "a pair of drop earrings"),
    (5, 8): Recipe("jumper", "custom", jumper(), "crew-neck knit with a patterned band"),
    (5, 9): Recipe("watch", "exact", one("fluent:watch")),
    (5, 10): Recipe("women's shoes", "exact", [L("fluent:flat-shoe", x=-8, y=-130, w=528)], "drawn a little larger: the emoji is a low shoe"),
    # ------------------------------------------------------------ level 6
    (6, 1): Recipe("knickers", "composed", one("fluent:briefs", colours=set_hue(330, sat=0.8, lift=0.25)), "briefs emoji in pink"),
    (6, 2): Recipe("leather jacket", "custom", leather_jacket(), "black biker jacket, zip across"),
    (6, 3): Recipe("nightie", "composed", nightie(), "dress emoji in pale lilac, a moon and stars"),
    (6, 4): Recipe("overcoat", "composed", one("fluent:coat", colours=set_hue(220, sat=0.12, light=0.6)), "coat emoji in charcoal wool"),
    (6, 5): Recipe("pullover", "custom", pullover(), "v-neck knit with diamonds"),
    (6, 6): Recipe("sandals", "exact", one("fluent:womans-sandal")),
    (6, 7): Recipe("shoelace", "custom", grown(shoelace(), 0.92), "a loose lace with its tips"),
    (6, 8): Recipe("sweater", "custom", sweater(), "turtleneck knit"),
    (6, 9): Recipe("wedding ring", "custom", wedding_ring(), "two plain gold bands"),
    (6, 10): Recipe("wellingtons", "composed",
                    [L("fluent:womans-boot", x=16, y=60, w=300, colours=set_hue(130, sat=0.7, light=0.8)),
                     L("fluent:womans-boot", x=196, y=120, w=300, colours=set_hue(130, sat=0.7, light=0.8))],
                    "boot emoji in green rubber, a pair"),
    # ------------------------------------------------------------ level 7
    (7, 1): Recipe("anorak", "custom", anorak(), "hooded, zipped"),
    (7, 2): Recipe("apron", "custom", apron()),
    (7, 3): Recipe("cardigan", "custom", cardigan(), "open front, buttons"),
    (7, 4): Recipe("cufflinks", "custom", cufflinks()),
    (7, 5): Recipe("engagement ring", "custom", ring_in_box(), "gold ring with one big cut stone, glinting, in an open ring box"),
    (7, 6): Recipe("overalls", "custom", overalls(), "bib and braces"),
    (7, 7): Recipe("piercing", "custom", piercing(), "an ear with studs and a ring"),
    (7, 8): Recipe("stilettos", "composed", one("fluent:high-heeled-shoe", colours=set_hue(0, sat=0.0, light=0.3)),
                   "high-heel emoji in black"),
    (7, 9): Recipe("swimming trunks", "composed",
                   [L("fluent:shorts", colours=set_hue(190, sat=1.0)),
                    Raw("".join(seam(f"M100,{y} q35,-20 70,0 t70,0 t70,0 t70,0 t70,0", "#ffffff", 8, 0.7) for y in (250, 320)))],
                   "shorts emoji in sea blue with waves"),
    (7, 10): Recipe("tracksuit", "custom", tracksuit(), "zip top and trousers with stripes"),
    (7, 11): Recipe("trainers", "exact", one("fluent:running-shoe")),
    (7, 12): Recipe("walking stick", "custom", walking_stick(), "wooden crook-handled stick"),
}
