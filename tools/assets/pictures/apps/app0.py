"""Animals (app 0): one recipe per word, (level, wordID) -> layers on a 512x512 canvas."""

from __future__ import annotations

import random

from recipes import Recipe, one
from svgkit import Layer as L, from_hls, to_hls
from kit import (uid, inset, paint, to, grey, everything, drop_colours, hue_in, raw, blob, flat, ball,
                 shine, lin, rad, shade, stem, leaf)

NAME = "animals"

# ---------------------------------------------------------------- recolourings

PIGEON = paint((180, 300, 0.0, grey(light=0.82, tint=0.12, hue=225)),
               (0, 360, 0.0, lambda h, l, s: from_hls(225 / 360, l * 0.8, 0.1) if s < 0.12 and l > 0.6 else from_hls(h / 360, l, s)))
NOT_GREEN = (lambda c: not hue_in(c, 70, 170, 0.12))

LAMB = paint((15, 45, 0.25, lambda h, l, s: from_hls(25 / 360, min(0.95, l * 0.55 + 0.5), 0.55)))
GRIZZLY = paint((0, 45, 0.1, to(22, sat=0.55, light=0.72)), (300, 360, 0.1, to(22, sat=0.5, light=0.7)))
SALMON = paint((170, 290, 0.1, to(8, sat=0.75, light=1.1, lift=0.15)))
COYOTE = paint((0, 360, 0.0, lambda h, l, s: from_hls(26 / 360, min(0.93, l * 1.04 + 0.04), 0.5 if l < 0.75 else 0.45)
                if s < 0.2 else from_hls(h / 360, l, s)))

# Leopard coat: yellow-orange ground (25-55 degrees), dark spots and lines.
CHEETAH = paint((25, 60, 0.2, lambda h, l, s: from_hls(42 / 360, min(0.9, l * 1.08), s * 0.75)))
JAGUAR = paint((25, 60, 0.2, lambda h, l, s: from_hls(30 / 360, l * 0.86, min(1, s * 1.05))))
PANTHER = everything(lambda h, l, s: from_hls(265 / 360, 0.08 + l * 0.3, 0.12))
HYENA = paint((15, 50, 0.2, lambda h, l, s: from_hls(36 / 360, l * 0.88, s * 0.35)),
              (290, 15, 0.2, lambda h, l, s: from_hls(30 / 360, l * 0.8, s * 0.25)))
GAZELLE = paint((15, 45, 0.15, lambda h, l, s: from_hls(34 / 360, min(0.92, l * 1.05), s * 0.8)))
ANTELOPE = paint((15, 45, 0.15, lambda h, l, s: from_hls(20 / 360, l * 0.85, min(1, s * 1.1))))



# ---------------------------------------------------------------- drawings

def ostrich() -> list:
    body = blob("M120 250 C120 170 230 140 330 165 C410 185 440 250 400 300 C360 350 200 360 150 320 C125 300 118 275 120 250Z", "#3b3340")
    tail = blob("M395 190 C440 160 490 170 480 215 C470 250 430 260 405 250Z", "#f4f0f4", hi=0.04, lo=-0.12)
    wing = blob("M170 250 C200 200 300 200 340 240 C300 280 220 290 170 250Z", "#4a4150", hi=0.1, lo=-0.1)
    neck = ('<path d="M190 215 C170 160 150 110 158 70" stroke="#e9b9a4" stroke-width="30" fill="none" '
            'stroke-linecap="round"/>')
    head = ball(165, 62, 30, 26, "#e9b9a4")
    beak = flat("M140 62 C120 62 102 70 96 76 C110 82 130 80 148 74Z", "#d98a62")
    eye = '<circle cx="168" cy="54" r="8" fill="#2d2230"/><circle cx="170" cy="51" r="3" fill="#fff"/>'
    legs = ('<path d="M230 320 L215 420 L185 470 M290 322 L300 420 L280 470" stroke="#e3a78f" '
            'stroke-width="18" fill="none" stroke-linecap="round" stroke-linejoin="round"/>'
            '<path d="M160 472 L200 472 M258 472 L300 472" stroke="#c9826a" stroke-width="14" stroke-linecap="round"/>')
    return [raw(legs, body, wing, tail, neck, head, beak, eye, name="ostrich")]


def pelican() -> list:
    body = blob("M200 250 C220 190 330 170 400 210 C450 240 460 300 420 340 C370 380 250 380 215 330 C195 305 192 280 200 250Z", "#f3f1f5", hi=0.03, lo=-0.1)
    wing = blob("M260 250 C300 215 390 220 430 270 C400 320 320 330 270 300Z", "#dad6df", hi=0.05, lo=-0.1)
    tips = flat("M400 300 C430 300 455 285 470 262 C460 300 440 325 410 330Z", "#3b3340")
    neck = ('<path d="M215 265 C180 220 175 170 190 130" stroke="#f3f1f5" stroke-width="46" fill="none" '
            'stroke-linecap="round"/>')
    head = ball(195, 120, 38, 34, "#f6f4f8", hi=0.03, lo=-0.08)
    crest = flat("M200 86 C215 70 235 70 240 80 C228 84 215 90 205 96Z", "#f5d37a")
    pouch = blob("M170 130 C130 150 80 175 40 180 C70 210 130 220 175 160Z", "#f0a25a")
    bill = flat("M165 115 L40 172 L45 182 L175 132Z", "#f2c14e")
    eye = '<circle cx="200" cy="112" r="7" fill="#2d2230"/><circle cx="202" cy="110" r="2.5" fill="#fff"/>'
    legs = ('<path d="M300 370 L295 440 M350 368 L360 440" stroke="#f0a25a" stroke-width="16" stroke-linecap="round"/>'
            '<path d="M265 450 L325 450 L295 432Z M330 450 L392 450 L360 432Z" fill="#e58f43"/>')
    return [raw(legs, body, wing, tips, neck, pouch, bill, head, crest, eye, name="pelican")]


def swallow() -> list:
    wing1 = blob("M250 250 C200 170 110 110 30 100 C90 160 150 230 230 290Z", "#23356b", hi=0.12, lo=-0.1)
    wing2 = blob("M280 240 C340 160 420 120 495 120 C440 180 370 240 300 290Z", "#2a3f7e", hi=0.12, lo=-0.1)
    tail = flat("M250 330 C240 390 220 440 185 490 C235 450 262 410 272 350 C285 410 300 450 340 488 C315 440 300 390 292 330Z", "#1e2d5c")
    body = blob("M215 270 C215 220 300 215 310 265 C318 320 285 350 262 352 C238 350 214 320 215 270Z", "#2a3f7e")
    belly = blob("M232 290 C240 268 290 268 295 292 C298 325 280 345 262 345 C244 345 228 320 232 290Z", "#f6ecdc", hi=0.03, lo=-0.08)
    head = ball(262, 228, 38, 34, "#2a3f7e")
    throat = blob("M235 240 C245 262 280 262 290 240 C285 258 270 268 262 268 C252 268 240 258 235 240Z", "#c8402e")
    face = flat("M232 222 C236 208 246 204 252 210 C250 222 242 230 232 222Z", "#c8402e")
    beak = flat("M236 230 L214 236 L238 240Z", "#2b2228")
    eye = '<circle cx="248" cy="222" r="6" fill="#120c14"/><circle cx="250" cy="220" r="2" fill="#fff"/>'
    return [raw(tail, wing1, wing2, body, belly, head, throat, face, beak, eye, name="swallow")]


def seagull() -> list:
    body = blob("M150 260 C160 200 270 180 350 205 C420 228 470 250 490 270 C440 285 390 300 340 320 C260 345 170 330 150 260Z", "#f7f6f9", hi=0.02, lo=-0.1)
    wing = blob("M230 235 C290 200 400 215 480 262 C420 280 330 300 250 290 C220 282 214 250 230 235Z", "#9aa3b5", hi=0.1, lo=-0.1)
    tips = flat("M420 248 C450 255 475 262 490 270 C465 280 440 284 415 282Z", "#2f2b36")
    dots = '<circle cx="445" cy="268" r="5" fill="#fff"/><circle cx="468" cy="271" r="4" fill="#fff"/>'
    head = ball(170, 200, 58, 52, "#fbfafc", hi=0.02, lo=-0.08)
    beak = flat("M118 200 C100 200 74 205 60 212 C80 220 100 222 122 218Z", "#f2c230")
    spot = '<circle cx="82" cy="215" r="6" fill="#e0402e"/>'
    eye = '<circle cx="160" cy="188" r="8" fill="#2d2230"/><circle cx="162" cy="185" r="3" fill="#fff"/>'
    legs = ('<path d="M250 330 L245 410 M300 332 L310 410" stroke="#f2b33d" stroke-width="12" stroke-linecap="round"/>'
            '<path d="M215 420 L270 420 L245 402Z M285 420 L340 420 L310 402Z" fill="#e9a12d"/>')
    return [raw(legs, body, wing, tips, dots, head, beak, spot, eye, name="seagull")]


def tuna() -> list:
    tail = blob("M395 256 L490 160 C480 210 478 300 490 352Z", "#1f3a73", hi=0.1)
    body = blob("M30 262 C70 180 190 150 300 170 C360 182 400 220 410 256 C400 292 360 330 300 342 C190 362 70 340 30 262Z", "#c9d3e0", hi=0.08, lo=-0.12)
    back = blob("M30 262 C70 180 190 150 300 170 C360 182 400 220 410 256 C330 238 200 236 30 262Z", "#1f3a73", hi=0.12, lo=-0.08)
    stripe = flat("M60 268 C160 252 300 250 405 258 C300 266 160 272 60 268Z", "#e8c34a", 'opacity="0.85"')
    fin1 = flat("M250 172 L300 110 L320 178Z", "#1f3a73")
    fin2 = flat("M250 336 L300 396 L318 334Z", "#b9c2d0")
    pect = flat("M150 270 C190 270 230 285 250 310 C210 305 175 295 150 270Z", "#5a6e94")
    finlets = "".join(f'<path d="M{x} {y} l12 -12 l2 14Z" fill="#f2c230"/>' for x, y in
                      [(330, 190), (350, 200), (368, 212)]) + "".join(
        f'<path d="M{x} {y} l12 12 l2 -14Z" fill="#f2c230"/>' for x, y in [(330, 322), (350, 312), (368, 300)])
    eye = '<circle cx="90" cy="245" r="14" fill="#fff"/><circle cx="90" cy="245" r="8" fill="#14121a"/>'
    gill = '<path d="M130 215 C120 250 122 280 135 305" stroke="#8c9ab0" stroke-width="5" fill="none"/>'
    return [raw(tail, body, back, stripe, fin1, fin2, finlets, pect, gill, eye, name="tuna")]


def horns(path: str, colour="#4a3a34", rings=True) -> str:
    out = f'<path d="{path}" stroke="{colour}" stroke-width="13" fill="none" stroke-linecap="round"/>'
    if rings:
        out += f'<path d="{path}" stroke="{shade(colour, 0.2)}" stroke-width="13" fill="none" stroke-dasharray="3 9"/>'
    return out


# Deer without its antlers (they sit above y=7 of the emoji's 32-unit box) for the horned antelopes.
NO_ANTLERS = '<defs><clipPath id="noantlers"><rect x="0" y="6.9" width="32" height="30"/></clipPath></defs>'


def antelope() -> list:
    return [raw(NO_ANTLERS),
            L("fluent:deer", x=16, y=16, w=480, colours=ANTELOPE, clip="url(#noantlers)"),
            raw(horns("M100 150 C80 120 70 95 85 60 C92 45 100 40 96 25", "#3d2f2a"),
                horns("M122 148 C118 118 120 92 138 62 C146 48 152 44 150 30", "#3d2f2a"))]


def gazelle() -> list:
    """A slim sandy gazelle: a bold dark stripe along its side over a white belly, and slim smooth
    horns curving back in a lyre (the antelope's are ringed and straight, the deer has antlers)."""
    body = L("fluent:deer", x=16, y=16, w=480, colours=GAZELLE, clip="url(#noantlers)")
    outline = L("fluent:deer", x=16, y=16, w=480, colours=everything(lambda h, l, s: "#ffffff"), clip="url(#noantlers)")
    cut = uid("gazelle")
    belly = '<path d="M120 300 C220 288 330 288 440 300 L440 322 C400 336 300 338 200 336 C160 335 130 330 120 322Z" fill="#f7f1e6"/>'
    stripe = '<path d="M130 292 C220 278 330 278 430 290" stroke="#4a2e1e" stroke-width="22" fill="none" stroke-linecap="round"/>'
    lyre = ('<path d="M124 146 C120 112 134 82 158 66 C170 58 172 46 164 36" stroke="#2e2624" stroke-width="9" fill="none" stroke-linecap="round"/>'
            '<path d="M142 146 C142 114 156 88 178 74 C190 66 194 54 186 44" stroke="#3a302c" stroke-width="9" fill="none" stroke-linecap="round"/>')
    return [raw(NO_ANTLERS, f'<defs><mask id="{cut}">'), outline, raw("</mask></defs>", '<g transform="translate(512 0) scale(-1 1)">'),
            body, raw(f'<g mask="url(#{cut})">{belly}{stripe}</g>', lyre, "</g>", name="gazelle")]


def woodpecker() -> list:
    trunk = blob("M40 0 L200 0 L205 512 L35 512Z", "#8a5a3a", hi=0.08, lo=-0.12)
    bark = "".join(f'<path d="M{x} {y} q8 30 0 60" stroke="#6a4028" stroke-width="7" fill="none" stroke-linecap="round"/>'
                   for x, y in ((80, 40), (150, 110), (100, 250), (165, 330), (70, 400), (130, 450)))
    hole = '<ellipse cx="120" cy="205" rx="20" ry="26" fill="#3a2418"/>'
    tail = flat("M270 360 L215 470 L250 468 L300 380Z", "#1f1a22")
    body = blob("M240 200 C230 150 320 140 330 200 C345 280 330 360 290 390 C250 400 230 340 240 200Z", "#26212a", hi=0.12, lo=-0.08)
    bars = "".join(f'<path d="M{300 + (i % 2) * 6} {230 + i * 30} l26 -6" stroke="#f4f2f5" stroke-width="9" stroke-linecap="round"/>' for i in range(5))
    belly = blob("M236 220 C238 190 262 185 270 210 C276 260 270 330 256 360 C242 330 234 270 236 220Z", "#f4f1ec", hi=0.02, lo=-0.08)
    head = ball(262, 150, 46, 42, "#26212a", hi=0.12, lo=-0.08)
    cheek = flat("M226 152 C240 168 270 170 292 160 C286 176 262 184 240 178 C232 172 228 164 226 152Z", "#f4f1ec")
    cap = flat("M240 116 C256 100 292 104 302 126 C290 124 270 120 240 116Z", "#e0302a")
    nape = '<circle cx="300" cy="140" r="14" fill="#e0302a"/>'
    beak = flat("M222 142 L178 150 L222 158Z", "#4a4048")
    eye = '<circle cx="248" cy="142" r="7" fill="#fff"/><circle cx="247" cy="142" r="4" fill="#120c14"/>'
    feet = ('<path d="M238 300 l-26 -6 M238 312 l-26 8 M246 340 l-30 2" stroke="#6a6060" stroke-width="7" stroke-linecap="round"/>')
    return [raw(trunk, bark, hole, tail, body, bars, belly, feet, head, cheek, cap, nape, beak, eye, name="woodpecker")]


def anchovies() -> list:
    def fish(x, y, s, flip=False):
        g = lin([(0, "#3c6e88"), (0.45, "#9fc0cf"), (0.55, "#e6eef2"), (1, "#c9d6de")], 0, 0, 0, 1)
        shape = "M-90 0 C-70 -26 40 -30 90 -6 L120 -26 L112 0 L120 26 L90 6 C40 30 -70 26 -90 0Z"
        stripe = '<path d="M-70 -2 C-20 -6 40 -6 92 -2" stroke="#d8e4ea" stroke-width="4" fill="none"/>'
        eye = '<circle cx="-66" cy="-5" r="6" fill="#fff"/><circle cx="-66" cy="-5" r="3.5" fill="#14121a"/>'
        mouth = '<path d="M-90 0 L-62 4" stroke="#5a7a8a" stroke-width="2"/>'
        tr = f"translate({x} {y}) scale({-s if flip else s} {s})"
        return f'<defs>{g[1]}</defs><g transform="{tr}"><path d="{shape}" fill="url(#{g[0]})"/>{stripe}{mouth}{eye}</g>'
    school = "".join(fish(x, y, s) for x, y, s in ((160, 120, 1.2), (330, 180, 1.25), (150, 250, 1.3), (340, 320, 1.2), (180, 390, 1.25)))
    return [raw(school, name="anchovies")]


def songbird(name, back, belly, head, tail, wing=None, beak="#6a5a50", cap=None, bib=None, streaks=None,
             singing=False) -> list:
    """A small bird perched on a twig, facing left."""
    twig_ = ('<path d="M30 420 C160 410 330 418 480 400" stroke="#7a5236" stroke-width="18" fill="none" stroke-linecap="round"/>'
             + leaf(420, 404, 80, 28, -30, "#5a9a3a"))
    tail_ = flat("M330 300 L470 250 L480 282 L345 345Z", tail)
    body_ = blob("M140 270 C140 190 230 160 300 190 C370 220 380 300 340 350 C300 400 200 410 160 360 C145 340 140 300 140 270Z", back, hi=0.14, lo=-0.14)
    belly_ = blob("M140 280 C150 240 200 250 240 290 C270 330 260 380 220 392 C180 395 145 350 140 280Z", belly, hi=0.08, lo=-0.1)
    wing_ = blob("M230 230 C290 200 360 240 380 300 C340 320 290 320 250 300 C225 285 218 250 230 230Z", wing or shade(back, -0.08), hi=0.1, lo=-0.12)
    marks = ""
    if streaks:
        marks = "".join(f'<path d="M{x} {y} l26 10" stroke="{streaks}" stroke-width="7" stroke-linecap="round"/>'
                        for x, y in ((260, 235), (295, 250), (320, 270), (275, 270), (305, 292)))
    head_ = ball(175, 195, 62, 58, head, hi=0.14, lo=-0.12)
    cap_ = flat("M120 170 C130 130 200 120 232 160 C200 150 150 150 120 170Z", cap) if cap else ""
    bib_ = flat("M128 228 C140 250 170 262 196 252 C185 275 150 278 132 262Z", bib) if bib else ""
    if singing:
        beak_ = flat("M122 188 L84 176 L120 196Z", beak) + flat("M122 200 L88 214 L124 206Z", beak)
    else:
        beak_ = flat("M122 186 L88 200 L124 210Z", beak)
    eye = '<circle cx="158" cy="186" r="9" fill="#1e1418"/><circle cx="160" cy="183" r="3" fill="#fff"/>'
    feet = '<path d="M215 385 l-8 30 M250 388 l4 28" stroke="#8a7a70" stroke-width="8" stroke-linecap="round"/>'
    parts = (twig_, tail_, body_, belly_, wing_, marks, feet, head_, cap_, bib_, beak_, eye)
    if singing:   # the singer faces right, its song rising beside its head
        return [raw('<g transform="translate(512 0) scale(-1 1)">', *parts, '</g>', name=name),
                L("fluent:musical-notes", x=362, y=30, w=130)]
    return [raw(*parts, name=name)]


def vulture() -> list:
    branch = ('<path d="M20 430 C150 420 330 425 490 440" stroke="#7a5236" stroke-width="26" fill="none" stroke-linecap="round"/>'
              '<path d="M380 432 L440 380" stroke="#7a5236" stroke-width="14" stroke-linecap="round"/>')
    tail = flat("M300 380 L360 470 L300 468 L260 400Z", "#2e2424")
    body = blob("M170 250 C160 170 260 140 330 180 C390 215 400 300 360 370 C330 420 240 430 200 390 C170 360 175 300 170 250Z", "#3a2e2c", hi=0.12, lo=-0.1)
    wing = blob("M250 190 C320 170 390 220 395 300 C390 360 350 400 300 410 C320 340 300 250 250 190Z", "#2a2020", hi=0.1, lo=-0.08)
    feathers = "".join(f'<path d="M{x} {y} q14 20 6 44" stroke="#5a4640" stroke-width="6" fill="none" stroke-linecap="round"/>'
                       for x, y in ((310, 230), (335, 260), (350, 300), (330, 330)))
    ruff = blob("M150 225 C150 190 200 175 240 190 C262 205 262 240 240 255 C210 270 165 262 150 225Z", "#f2ece4", hi=0.03, lo=-0.1)
    neck = '<path d="M195 205 C185 170 170 140 160 118" stroke="#e2a08e" stroke-width="30" fill="none" stroke-linecap="round"/>'
    head = ball(150, 105, 40, 34, "#e49a88", hi=0.12, lo=-0.14)
    beak = flat("M116 98 C96 100 82 112 84 128 C88 120 98 116 112 118Z", "#d9c9a8") + flat("M112 92 L126 90 L126 116 L112 118Z", "#b89a7a")
    eye = '<circle cx="146" cy="96" r="7" fill="#1e1418"/><circle cx="148" cy="94" r="2.5" fill="#fff"/>'
    feet = '<path d="M230 410 l-10 26 M246 412 l0 26 M290 412 l4 24" stroke="#9a8a80" stroke-width="9" stroke-linecap="round"/>'
    return [raw(branch, tail, body, wing, feathers, feet, neck, ruff, head, beak, eye, name="vulture")]


def quail() -> list:
    legs = ('<path d="M235 390 L228 445 M290 392 L296 445" stroke="#b88a6a" stroke-width="12" stroke-linecap="round"/>'
            '<path d="M206 448 L246 448 M280 448 L320 448" stroke="#9a6e55" stroke-width="9" stroke-linecap="round"/>')
    tail = flat("M395 290 C430 285 455 298 462 315 C435 322 410 322 390 318Z", "#6e5a4a")
    body = blob("M115 295 C115 215 200 185 290 195 C370 205 410 255 405 310 C400 370 330 405 250 405 C170 405 115 365 115 295Z", "#8a7a6e", hi=0.14, lo=-0.16)
    belly = blob("M150 320 C160 290 230 280 280 300 C300 340 280 390 230 395 C180 390 150 360 150 320Z", "#c9a27a", hi=0.1, lo=-0.1)
    scales_ = "".join(f'<path d="M{x - 10} {y} q10 12 20 0" stroke="#6e4a30" stroke-width="4" fill="none"/>'
                      for x, y in ((190, 330), (220, 345), (250, 330), (205, 365), (240, 370), (265, 352)))
    flank = "".join(f'<path d="M{x} 250 C{x + 12} 280 {x + 12} 310 {x} 340" stroke="#f2ead8" stroke-width="6" fill="none" stroke-linecap="round" opacity="0.85"/>'
                    for x in (310, 345, 375))
    head = ball(150, 205, 62, 58, "#7a6e6a", hi=0.12, lo=-0.12)
    throat = blob("M98 212 C110 245 160 262 196 240 C185 270 140 280 110 262 C96 248 94 230 98 212Z", "#1e1a1c")
    stripe = '<path d="M98 210 C120 240 165 250 198 236" stroke="#f6f2ea" stroke-width="6" fill="none" stroke-linecap="round"/>'
    brow = '<path d="M100 180 C130 168 170 170 200 186" stroke="#f6f2ea" stroke-width="5" fill="none" stroke-linecap="round"/>'
    plume = flat("M150 150 C150 110 130 80 100 74 C80 72 70 90 82 102 C96 112 118 108 132 150Z", "#1e1a1c")
    beak = flat("M96 198 L72 206 L98 214Z", "#2a2224")
    eye = '<circle cx="130" cy="196" r="9" fill="#1e1418"/><circle cx="132" cy="193" r="3" fill="#fff"/>'
    return [raw(legs, tail, body, belly, scales_, flank, head, throat, stripe, brow, plume, beak, eye, name="quail")]


def partridge() -> list:
    legs = ('<path d="M230 380 L222 440 M290 384 L296 440" stroke="#c08a6a" stroke-width="12" stroke-linecap="round"/>'
            '<path d="M200 444 L240 444 M282 444 L322 444" stroke="#a8745a" stroke-width="9" stroke-linecap="round"/>')
    tail = flat("M390 260 C430 250 460 262 470 280 C440 292 410 296 385 300Z", "#8a6a4a")
    body = blob("M110 280 C110 200 200 170 290 180 C370 190 410 240 405 295 C400 360 330 400 250 400 C170 400 110 350 110 280Z", "#9a9a9e", hi=0.14, lo=-0.16)
    back = blob("M230 190 C300 170 380 200 405 260 C360 250 300 240 240 232Z", "#8a6e52", hi=0.1, lo=-0.12)
    streaks = "".join(f'<path d="M{x} {y} l30 -8" stroke="#f2ead8" stroke-width="5" stroke-linecap="round" opacity="0.8"/>'
                      for x, y in ((280, 205), (320, 212), (350, 225), (300, 228)))
    bars = "".join(f'<path d="M{x} 270 C{x + 14} 300 {x + 14} 330 {x} 360" stroke="#a5502b" stroke-width="13" fill="none" stroke-linecap="round"/>'
                   for x, y in ((300, 0), (335, 0), (368, 0)))
    patch = flat("M180 330 C190 300 240 300 250 330 C240 350 200 352 180 330Z", "#6e3a22")
    head = ball(140, 190, 62, 58, "#9a9a9e", hi=0.14, lo=-0.12)
    face = blob("M86 178 C92 140 140 128 170 150 C185 172 180 215 150 232 C120 240 90 215 86 178Z", "#e07a3a", hi=0.12, lo=-0.1)
    beak = flat("M88 188 L62 198 L90 206Z", "#7a6a60")
    eye = '<circle cx="122" cy="180" r="9" fill="#1e1418"/><circle cx="124" cy="177" r="3" fill="#fff"/>'
    return [raw(legs, tail, body, back, streaks, bars, patch, head, face, beak, eye, name="partridge")]


def stork() -> list:
    legs = ('<path d="M250 330 L240 410 L250 480 M290 330 L300 410 L292 480" stroke="#e0453a" '
            'stroke-width="11" fill="none" stroke-linecap="round" stroke-linejoin="round"/>'
            '<path d="M232 482 L266 482 M280 482 L314 482" stroke="#c9362d" stroke-width="9" stroke-linecap="round"/>')
    body = blob("M170 250 C180 200 280 185 360 215 C420 238 460 275 470 300 C420 315 360 330 300 335 C220 340 165 300 170 250Z", "#f7f6f9", hi=0.02, lo=-0.1)
    wing = blob("M260 235 C320 215 420 245 475 300 C420 318 340 322 290 300 C260 285 245 255 260 235Z", "#2b2630", hi=0.1, lo=-0.05)
    neck = ('<path d="M195 250 C170 210 150 160 150 110" stroke="#f7f6f9" stroke-width="34" fill="none" '
            'stroke-linecap="round"/>')
    head = ball(148, 98, 30, 27, "#fbfafc", hi=0.02, lo=-0.08)
    bill = flat("M124 92 L30 118 L32 124 L128 112Z", "#e0453a")
    eye = '<circle cx="146" cy="92" r="6" fill="#2d2230"/><circle cx="148" cy="90" r="2" fill="#fff"/>'
    return [raw(legs, body, wing, neck, head, bill, eye, name="stork")]


# ---------------------------------------------------------------- the spotted cats
# One cat outline (the Fluent leopard, its own few spots taken off) told apart the way a child learns
# to: the leopard heavy with big solid spots, the jaguar stocky with rosettes that hold a dot, the
# cheetah long and slim with small spots and black tear lines from its eyes to its mouth.

LEOPARD_SPOTS = {"#845452", "#a57c75", "#8a5b5b", "#8d605a", "#855b51"}


def _not_spot(c: str) -> bool:
    return c not in LEOPARD_SPOTS


def _coat_marks(seed: str, mark, count: int, spacing: float) -> str:
    """Marks scattered over the cat's body, legs and the top of its head (in the emoji's 512 frame),
    kept apart from one another and off the eye and muzzle."""
    rng = random.Random(seed)
    areas = [(150, 245, 415, 360, 0.62), (130, 360, 420, 440, 0.2), (95, 150, 185, 205, 0.1), (410, 270, 440, 380, 0.08)]
    placed: list[tuple[float, float]] = []
    out = []
    tries = 0
    while len(placed) < count and tries < 4000:
        tries += 1
        r = rng.random()
        for x0, y0, x1, y1, share in areas:
            if r < share:
                break
            r -= share
        x, y = rng.uniform(x0, x1), rng.uniform(y0, y1)
        if all((x - a) ** 2 + (y - b) ** 2 > spacing ** 2 for a, b in placed):
            placed.append((x, y))
            out.append(mark(x, y, rng))
    return "".join(out)


def spotted_cat(name: str, coat, marks: str, sx: float = 1.0, sy: float = 1.0, face: str = "") -> list:
    """The cat in `coat` with `marks` on it (clipped to its outline), stretched by sx, sy about its feet."""
    ref = "fluent:leopard"
    drop = drop_colours(ref, _not_spot) + tuple(rf'<circle[^>]*fill="{c}"[^>]*/>' for c in LEOPARD_SPOTS)
    cut = uid("coat")
    outline = L(ref, colours=everything(lambda h, l, s: "#ffffff"), drop=drop)
    left = 256 - 256 * sx
    top = 470 - 470 * sy
    return [raw(f'<defs><mask id="{cut}">'), outline, raw("</mask></defs>"),
            raw(f'<g transform="translate({left:.1f} {top:.1f}) scale({sx} {sy})">'),
            L(ref, colours=coat, drop=drop),
            raw(f'<g mask="url(#{cut})">{marks}</g>', face, "</g>", name=name)]


def _spot(colour: str, lo: float, hi: float):
    def mark(x, y, rng):
        rx, ry = rng.uniform(lo, hi), rng.uniform(lo, hi) * 0.85
        return f'<ellipse cx="{x:.1f}" cy="{y:.1f}" rx="{rx:.1f}" ry="{ry:.1f}" transform="rotate({rng.uniform(0, 180):.0f} {x:.1f} {y:.1f})" fill="{colour}"/>'
    return mark


def _rosette(x, y, rng) -> str:
    r = rng.uniform(13, 17)
    turn = rng.uniform(0, 360)
    return (f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{r:.1f}" fill="#c86a12"/>'
            f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{r:.1f}" fill="none" stroke="#2a1c18" stroke-width="6.5" '
            f'stroke-dasharray="{r * 1.25:.1f} {r * 0.32:.1f}" stroke-linecap="round" transform="rotate({turn:.0f} {x:.1f} {y:.1f})"/>'
            f'<circle cx="{x + rng.uniform(-2, 2):.1f}" cy="{y + rng.uniform(-2, 2):.1f}" r="3.6" fill="#2a1c18"/>')


def leopard() -> list:
    return spotted_cat("leopard", None, _coat_marks("leopard", _spot("#3a261e", 11, 17), 22, 34), sx=1.0, sy=1.06)


def jaguar() -> list:
    return spotted_cat("jaguar", JAGUAR, _coat_marks("jaguar", _rosette, 16, 40), sx=0.9, sy=1.12)


def cheetah() -> list:
    tears = '<path d="M114 240 C116 256 112 272 98 288" stroke="#1e1614" stroke-width="8" fill="none" stroke-linecap="round"/>'
    return spotted_cat("cheetah", CHEETAH, _coat_marks("cheetah", _spot("#1e1614", 4.5, 6.5), 70, 17), sx=1.06, sy=0.86,
                       face=tears)


def coyote() -> list:
    """The wolf's head, narrower and taller-eared, in the coyote's rusty tan with a cream face."""
    return [raw('<g transform="translate(62 0) scale(0.76 1.04)">'), L("fluent:wolf", x=0, y=0, w=512, colours=COYOTE),
            raw("</g>", name="coyote")]


def hyena() -> list:
    """A spotted dog-like beast whose back slopes down from high shoulders to a short drooping tail,
    with a dark bristly mane and a dark muzzle (the dog's curled tail cut off)."""
    ref = "fluent:dog"
    cut, keep = uid("hyena"), uid("notail")
    body = "M0 0 H290 V180 L405 194 L422 240 H512 V512 H0Z"
    outline = L(ref, colours=everything(lambda h, l, s: "#ffffff"))
    spots = "".join(f'<ellipse cx="{x}" cy="{y}" rx="{r}" ry="{r * 0.85:.1f}" fill="#3a2a24"/>' for x, y, r in
                    [(170, 250, 13), (215, 225, 12), (260, 250, 14), (300, 215, 12), (340, 250, 13), (380, 225, 11),
                     (230, 290, 10), (320, 290, 11), (395, 280, 10), (150, 320, 9), (420, 360, 9), (170, 190, 9),
                     (250, 350, 8), (300, 345, 8)])
    tail = ('<path d="M414 222 C440 250 452 290 448 330" stroke="#6e5440" stroke-width="22" fill="none" stroke-linecap="round"/>'
            '<path d="M446 300 C452 320 450 338 444 350" stroke="#2e2420" stroke-width="20" fill="none" stroke-linecap="round"/>')
    crest = "M214 112 C228 140 234 168 256 182 C280 188 310 188 340 190"
    mane = (f'<path d="{crest}" stroke="#3a2a24" stroke-width="22" fill="none" stroke-linecap="round"/>'
            f'<path d="{crest}" stroke="#6a5040" stroke-width="10" fill="none" stroke-dasharray="4 8"/>')
    muzzle = '<path d="M42 168 C50 150 80 150 96 162 C100 182 92 204 70 206 C52 204 42 190 42 168Z" fill="#3a2a24" opacity="0.75"/>'
    return [raw(f'<defs><clipPath id="{keep}"><path d="{body}"/></clipPath><mask id="{cut}">'), outline,
            raw("</mask></defs>", '<g transform="translate(512 0) scale(-1 1) rotate(7 256 300)">', tail,
                f'<g clip-path="url(#{keep})">'),
            L(ref, colours=HYENA),
            raw(f'<g mask="url(#{cut})">{spots}{muzzle}</g></g>', mane, "</g>", name="hyena")]


def grizzly() -> list:
    """A dark brown bear, a salmon in its mouth, under the high shoulder hump of a grizzly, its fur
    tipped with silver along the hump and the crown."""
    hump_path = ("M190 470 C200 330 220 170 300 112 C340 86 380 110 410 160 C440 200 480 220 496 270 "
                 "C508 320 500 400 492 470Z")
    legs = ('<path d="M400 430 L396 488 M462 420 L466 488" stroke="#3e2e26" stroke-width="46" stroke-linecap="round"/>')
    hump = blob(hump_path, "#4d3a30", hi=0.08, lo=-0.1, cx=0.5, cy=0.2)
    frost_id, frost = lin([(0, "#f2ece4"), (0.2, "#cfc3b6"), (0.45, "#4d3a30")], 0, 0, 0, 1)
    silver = f'<defs>{frost}</defs><path d="{hump_path}" fill="url(#{frost_id})" opacity="0.6"/>'
    tips = "".join(f'<path d="M{x} {y + 22} l{dx} -16" stroke="#efe8de" stroke-width="5" stroke-linecap="round" opacity="0.8"/>'
                   for x, y, dx in ((262, 150, -5), (290, 124, -3), (322, 108, 0), (356, 112, 3), (388, 134, 5), (416, 168, 7),
                                    (452, 200, 8), (484, 240, 9), (310, 140, 0), (350, 136, 2), (392, 160, 4)))
    crown = "".join(f'<path d="M{x} {y + 34} l{dx} -13" stroke="#efe8de" stroke-width="4.5" stroke-linecap="round" opacity="0.75"/>'
                    for x, y, dx in ((130, 190, -3), (160, 176, -2), (192, 170, 0), (224, 172, 2), (254, 182, 3), (176, 192, 0), (210, 190, 1)))
    return [raw(legs, hump, silver, tips, name="grizzly"),
            L("fluent:bear", x=10, y=130, w=340, colours=GRIZZLY),
            L("fluent:fish", x=95, y=315, w=180, rotate=0, colours=SALMON, drop=(r'filter="url\(#[^)]*\)"',)),
            raw(crown)]


def woolly_sheep() -> list:
    """The ewe in its full fleece: curly wool bulging all round its body."""
    edge = [(250, 172), (290, 168), (330, 168), (370, 168), (410, 172), (448, 185), (470, 215), (476, 250), (472, 285),
            (460, 330), (462, 368), (430, 392), (390, 390), (350, 392), (310, 392), (270, 392), (230, 392), (192, 388),
            (160, 372), (150, 330), (150, 290), (130, 250), (115, 215), (100, 170), (92, 120), (110, 72), (150, 52),
            (190, 52), (222, 80), (236, 120), (240, 160)]
    curls = "".join(ball(x, y, 30, 28, "#eeeaf3", hi=0.03, lo=-0.08) for x, y in edge)
    swirls = "".join(f'<path d="M{x} {y} a9 9 0 1 1 9 9" stroke="#cfc6db" stroke-width="4" fill="none" stroke-linecap="round"/>'
                     for x, y in ((250, 220), (300, 210), (350, 225), (400, 212), (430, 260), (270, 270), (330, 280), (390, 300),
                                  (220, 320), (290, 340), (360, 350), (180, 240), (130, 120), (175, 90)))
    return [raw(curls, name="fleece"), L("fluent:ewe", x=16, y=16, w=480), raw(swirls)]


def hen() -> list:
    """A plump ginger hen standing, facing left: red comb and wattle, short tail, yellow beak."""
    legs = ('<path d="M230 392 L224 450 M286 394 L292 450" stroke="#f0a53a" stroke-width="14" stroke-linecap="round"/>'
            '<path d="M196 456 L240 456 M270 456 L316 456 M224 450 L214 470 M292 450 L302 470" stroke="#e08f2a" stroke-width="10" stroke-linecap="round"/>')
    tail = (flat("M360 250 C380 170 430 130 470 130 C450 170 440 220 420 270Z", "#8a3f1e")
            + flat("M370 265 C400 200 450 185 482 195 C455 225 440 262 410 290Z", "#a54e24"))
    body = blob("M120 290 C120 220 190 200 260 205 C340 210 420 240 425 300 C430 370 350 410 270 410 C190 410 120 370 120 290Z", "#c9703a", hi=0.16, lo=-0.16)
    wing = blob("M235 265 C290 240 370 255 390 310 C370 350 300 360 255 335 C230 318 222 285 235 265Z", "#a9582a", hi=0.12, lo=-0.12)
    feathers = "".join(f'<path d="M{x} {y} q14 14 28 0" stroke="#8a4420" stroke-width="5" fill="none" stroke-linecap="round"/>'
                       for x, y in ((270, 300), (305, 312), (340, 305), (290, 330), (325, 335)))
    neck = blob("M120 250 C110 190 140 150 185 150 C225 152 240 200 240 250 C225 280 150 290 120 250Z", "#d27c42", hi=0.14, lo=-0.12)
    head = ball(165, 150, 58, 54, "#d88648", hi=0.16, lo=-0.12)
    comb = flat("M120 110 C115 80 135 70 148 88 C150 62 175 58 182 84 C192 62 218 66 214 96 C228 92 236 108 222 122 C190 112 150 110 120 110Z", "#e2362e")
    wattle = flat("M112 175 C100 190 104 214 120 214 C134 212 134 190 126 176Z", "#e2362e")
    beak = flat("M112 142 L72 158 L112 168Z", "#f2b530") + flat("M112 156 L80 160 L112 168Z", "#d9962a")
    eye = '<circle cx="145" cy="138" r="10" fill="#1e1418"/><circle cx="148" cy="135" r="3.5" fill="#fff"/>'
    return [raw(legs, tail, body, wing, feathers, neck, head, comb, wattle, beak, eye, name="hen")]


def octopus() -> list:
    """A round-headed octopus whose eight arms spread and curl below it, suckers showing."""
    colour, dark, sucker = "#e0604a", "#b8402f", "#f7c9b4"
    arms = []
    ends = [(-1, 60, 380), (-1, 100, 450), (-1, 170, 480), (-1, 230, 470), (1, 282, 470), (1, 342, 480), (1, 412, 450), (1, 452, 380)]
    for i, (side, ex, ey) in enumerate(ends):
        sx = 176 + i * 23
        sy = 300
        c1x, c1y = sx + side * 10, sy + 90
        c2x, c2y = ex - side * 40, ey - 90
        curl = f"C{ex + side * 28} {ey + 8} {ex + side * 30} {ey - 40} {ex + side * 6} {ey - 40}"
        d = f"M{sx} {sy} C{c1x} {c1y} {c2x} {c2y} {ex} {ey} {curl}"
        arms.append(f'<path d="{d}" stroke="{dark}" stroke-width="40" fill="none" stroke-linecap="round"/>'
                    f'<path d="{d}" stroke="{colour}" stroke-width="30" fill="none" stroke-linecap="round"/>')
        for t in (0.45, 0.7, 0.88):
            x = (1 - t) ** 3 * sx + 3 * (1 - t) ** 2 * t * c1x + 3 * (1 - t) * t * t * c2x + t ** 3 * ex
            y = (1 - t) ** 3 * sy + 3 * (1 - t) ** 2 * t * c1y + 3 * (1 - t) * t * t * c2y + t ** 3 * ey
            arms.append(f'<circle cx="{x:.1f}" cy="{y + 6:.1f}" r="6.5" fill="{sucker}"/>')
    head = blob("M256 40 C350 40 400 120 395 210 C390 280 340 330 256 330 C172 330 122 280 117 210 C112 120 162 40 256 40Z", colour, hi=0.18, lo=-0.2)
    spots = "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="{dark}" opacity="0.45"/>' for x, y, r in ((210, 100, 12), (300, 90, 9), (330, 150, 11), (180, 160, 8)))
    eyes = ('<ellipse cx="205" cy="235" rx="30" ry="34" fill="#fff"/><ellipse cx="307" cy="235" rx="30" ry="34" fill="#fff"/>'
            '<circle cx="210" cy="242" r="16" fill="#1e1418"/><circle cx="302" cy="242" r="16" fill="#1e1418"/>'
            '<circle cx="215" cy="236" r="5" fill="#fff"/><circle cx="307" cy="236" r="5" fill="#fff"/>')
    smile = '<path d="M236 292 Q256 306 276 292" stroke="#8a2a22" stroke-width="7" fill="none" stroke-linecap="round"/>'
    return [raw(*arms, head, spots, shine(200, 100, 40, 20), eyes, smile, name="octopus")]


RECIPES: dict[tuple[int, int], Recipe] = {
    # ------------------------------------------------------------ level 1
    (1, 1): Recipe("bee", "exact", one("fluent:honeybee")),
    (1, 2): Recipe("bird", "exact", one("fluent:bird")),
    (1, 3): Recipe("cat", "exact", one("fluent:cat")),
    (1, 4): Recipe("chicken", "custom", hen(), "a whole hen: comb, wattle, beak and legs (the emoji is a white head alone)"),
    (1, 5): Recipe("cow", "exact", one("fluent:cow")),
    (1, 6): Recipe("dog", "exact", one("fluent:dog")),
    (1, 7): Recipe("donkey", "exact", one("fluent:donkey")),
    (1, 8): Recipe("duck", "exact", one("fluent:duck")),
    (1, 9): Recipe("elephant", "exact", one("fluent:elephant")),
    (1, 10): Recipe("fish", "exact", one("fluent:fish")),
    # ------------------------------------------------------------ level 2
    (2, 1): Recipe("frog", "exact", one("fluent:frog")),
    (2, 2): Recipe("horse", "exact", one("fluent:horse")),
    (2, 3): Recipe("lamb", "composed", [L("fluent:ewe", x=56, y=90, w=400, flip=True, colours=LAMB)],
                   "a small, pale sheep"),
    (2, 4): Recipe("lion", "exact", one("fluent:lion")),
    (2, 5): Recipe("monkey", "exact", one("fluent:monkey")),
    (2, 6): Recipe("mouse", "exact", one("fluent:mouse")),
    (2, 7): Recipe("pigeon", "composed", [L("fluent:dove", colours=PIGEON, drop=drop_colours("fluent:dove", NOT_GREEN))],
                   "dove without its olive twig, in pigeon grey"),
    (2, 8): Recipe("rabbit", "exact", one("fluent:rabbit")),
    (2, 9): Recipe("rooster", "exact", one("fluent:rooster")),
    (2, 10): Recipe("sheep", "composed", woolly_sheep(), "a grown ewe in its full, curly fleece"),
    # ------------------------------------------------------------ level 3
    (3, 1): Recipe("sparrow", "custom", songbird("sparrow", "#9a6a42", "#e3d6c2", "#a89a90", "#6a4a30", wing="#7a5030",
                                                      cap="#8a8078", bib="#2a2226", streaks="#3a2a20"),
                   "house sparrow: streaked brown back, grey cap, black bib"),
    (3, 2): Recipe("squirrel", "close", one("fluent:chipmunk")),
    (3, 3): Recipe("turkey", "exact", one("fluent:turkey")),
    (3, 4): Recipe("turtle", "exact", one("fluent:turtle")),
    (3, 5): Recipe("ant", "exact", one("fluent:ant")),
    (3, 6): Recipe("bat", "exact", one("fluent:bat")),
    (3, 7): Recipe("bear", "exact", one("fluent:bear")),
    (3, 8): Recipe("camel", "exact", one("fluent:camel")),
    (3, 9): Recipe("crab", "exact", one("fluent:crab")),
    (3, 10): Recipe("crocodile", "exact", one("fluent:crocodile")),
    # ------------------------------------------------------------ level 4
    (4, 1): Recipe("crow", "close", one("fluent:blackbird")),
    (4, 2): Recipe("deer", "exact", one("fluent:deer")),
    (4, 3): Recipe("eagle", "exact", one("fluent:eagle")),
    (4, 4): Recipe("fox", "exact", one("fluent:fox")),
    (4, 5): Recipe("giraffe", "exact", one("fluent:giraffe")),
    (4, 6): Recipe("goat", "exact", one("fluent:goat")),
    (4, 7): Recipe("goose", "exact", one("fluent:goose")),
    (4, 8): Recipe("gorilla", "exact", one("fluent:gorilla")),
    (4, 9): Recipe("grasshopper", "close", one("fluent:cricket"), "green grasshopper"),
    (4, 10): Recipe("housefly", "exact", one("fluent:fly")),
    # ------------------------------------------------------------ level 5
    (5, 1): Recipe("kangaroo", "exact", one("fluent:kangaroo")),
    (5, 2): Recipe("ladybug", "exact", one("fluent:lady-beetle")),
    (5, 3): Recipe("leopard", "composed", leopard(), "heavy cat with big solid dark spots"),
    (5, 4): Recipe("mosquito", "exact", one("fluent:mosquito")),
    (5, 5): Recipe("octopus", "custom", octopus(), "round head, eight curling arms with suckers"),
    (5, 6): Recipe("orangutan", "exact", one("fluent:orangutan")),
    (5, 7): Recipe("ostrich", "custom", ostrich(), "black body, white tail, long bare neck and legs"),
    (5, 8): Recipe("owl", "exact", one("fluent:owl")),
    (5, 9): Recipe("panda", "exact", one("fluent:panda")),
    (5, 10): Recipe("parrot", "exact", one("fluent:parrot")),
    # ------------------------------------------------------------ level 6
    (6, 1): Recipe("penguin", "exact", one("fluent:penguin")),
    (6, 2): Recipe("pig", "exact", one("fluent:pig")),
    (6, 3): Recipe("polar bear", "exact", one("fluent:polar-bear")),
    (6, 4): Recipe("rhino", "exact", one("fluent:rhinoceros")),
    (6, 5): Recipe("seagull", "custom", seagull(), "white gull with grey wings and a yellow bill"),
    (6, 6): Recipe("shark", "exact", one("fluent:shark")),
    (6, 7): Recipe("snail", "exact", one("fluent:snail")),
    (6, 8): Recipe("snake", "exact", one("fluent:snake")),
    (6, 9): Recipe("stork", "custom", stork(), "white stork with black wing feathers, red bill and legs"),
    (6, 10): Recipe("swan", "exact", one("fluent:swan")),
    # ------------------------------------------------------------ level 7
    (7, 1): Recipe("tiger", "exact", one("fluent:tiger")),
    (7, 2): Recipe("whale", "exact", one("fluent:spouting-whale")),
    (7, 3): Recipe("wolf", "exact", one("fluent:wolf")),
    (7, 4): Recipe("zebra", "exact", one("fluent:zebra")),
    (7, 5): Recipe("anchovy", "custom", anchovies(), "a shoal of slender silver anchovies"),
    (7, 6): Recipe("antelope", "composed", antelope(), "deer body with ringed lyre horns instead of antlers"),
    (7, 7): Recipe("badger", "exact", one("fluent:badger")),
    (7, 8): Recipe("beaver", "exact", one("fluent:beaver")),
    (7, 9): Recipe("buffalo", "exact", one("fluent:water-buffalo")),
    (7, 10): Recipe("canary", "custom", songbird("canary", "#f6d21e", "#fbe56a", "#f8d826", "#e8b816", wing="#eec21a", beak="#f0a882"),
                   "bright yellow canary"),
    # ------------------------------------------------------------ level 8
    (8, 1): Recipe("caterpillar", "exact", one("fluent:bug"), "the bug emoji is a caterpillar"),
    (8, 2): Recipe("cheetah", "composed", cheetah(), "long, slim pale cat with small black spots and black tear lines from the eyes"),
    (8, 3): Recipe("coyote", "composed", coyote(), "narrow, tall-eared wolf head in coyote tan"),
    (8, 4): Recipe("flamingo", "exact", one("fluent:flamingo")),
    (8, 5): Recipe("gazelle", "composed", gazelle(), "slim sandy body, a bold dark side stripe over a white belly, slim lyre-curved horns"),
    (8, 6): Recipe("grizzly bear", "composed", grizzly(), "dark brown bear with a salmon, a high shoulder hump and silver-tipped fur"),
    (8, 7): Recipe("hippopotamus", "exact", one("fluent:hippopotamus")),
    (8, 8): Recipe("hyena", "composed", hyena(), "spotted, sloping-backed beast with a dark mane, muzzle and drooping tail"),
    (8, 9): Recipe("jaguar", "composed", jaguar(), "stocky deep-golden cat with rosettes, each holding a dot"),
    (8, 10): Recipe("koala", "exact", one("fluent:koala")),
    # ------------------------------------------------------------ level 9
    (9, 1): Recipe("llama", "exact", one("fluent:llama")),
    (9, 2): Recipe("lobster", "exact", one("fluent:lobster")),
    (9, 3): Recipe("nightingale", "custom", songbird("nightingale", "#8a6446", "#eadcc8", "#8e6a4c", "#b0582e", beak="#5a4a40", singing=True)
                   + [L("fluent:crescent-moon", x=24, y=24, w=130), L("fluent:star", x=170, y=40, w=54)],
                   "plain brown nightingale with a rufous tail, singing under the moon (the sparrow is streaked, with a bib)"),
    (9, 4): Recipe("otter", "exact", one("fluent:otter")),
    (9, 5): Recipe("panther", "composed", one("fluent:leopard", colours=PANTHER), "black panther"),
    (9, 6): Recipe("partridge", "custom", partridge(), "plump grey partridge with an orange face and chestnut-barred flanks"),
    (9, 7): Recipe("peacock", "exact", one("fluent:peacock")),
    (9, 8): Recipe("pelican", "custom", pelican(), "white bird with a big orange pouched bill"),
    (9, 9): Recipe("quail", "custom", quail(), "plump quail with a scaled belly, black throat and a drooping plume"),
    (9, 10): Recipe("raccoon", "exact", one("fluent:raccoon")),
    (9, 11): Recipe("seal", "exact", one("fluent:seal")),
    (9, 12): Recipe("skunk", "exact", one("fluent:skunk")),
    (9, 13): Recipe("swallow", "custom", swallow(), "swallow in flight: blue back, red throat, forked tail"),
    (9, 14): Recipe("tunny", "custom", tuna(), "tuna: dark blue back, silver belly, yellow finlets"),
    (9, 15): Recipe("vulture", "custom", vulture(), "dark vulture on a branch: white ruff, bare pink head and neck"),
    (9, 16): Recipe("woodpecker", "custom", woodpecker(), "black and white bird with a red cap pecking a tree trunk"),
}

# Pictures that would reach the edge of the square are drawn a little smaller.
for _key, _scale in {(9, 16): 0.94}.items():
    RECIPES[_key].layers = inset(RECIPES[_key].layers, _scale)
