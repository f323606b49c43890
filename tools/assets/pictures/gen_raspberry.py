"""Writes art/raspberry.svg: drupelets packed on two thimble shapes (run once; output is committed)."""
import math
from pathlib import Path


def inside(x, y, cx, cy, rx, ry):
    # Thimble: round top, a little narrower towards the bottom.
    t = (y - cy) / ry
    w = rx * (1 - 0.18 * max(0, t))
    return ((x - cx) / w) ** 2 + ((y - cy) / ry) ** 2 <= 1


def berry(cx, cy, rx, ry, gid, r):
    out, pts = [], []
    dy, dx = r * 1.6, r * 1.8
    rows = int(2 * ry / dy) + 2
    for j in range(-rows, rows + 1):
        y = cy + j * dy
        off = dx / 2 if j % 2 else 0
        for i in range(-20, 21):
            x = cx + i * dx + off
            if inside(x, y, cx, cy, rx - r * 0.6, ry - r * 0.6):
                pts.append((x, y))
    pts.sort(key=lambda p: p[1])
    for x, y in pts:
        # Smaller drupelets towards the rim so the berry reads as round.
        d = math.hypot((x - cx) / rx, (y - cy) / ry)
        rr = r * (1.12 - 0.25 * d)
        out.append(f'<circle cx="{x:.1f}" cy="{y:.1f}" r="{rr:.1f}" fill="url(#{gid})"/>')
        out.append(f'<circle cx="{x - rr * 0.32:.1f}" cy="{y - rr * 0.36:.1f}" r="{rr * 0.26:.1f}" '
                   f'fill="#ffffff" opacity=".6"/>')
    return out


parts = ['<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 512 512">', '<defs>',
         '<radialGradient id="d" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#ff7a9a"/>'
         '<stop offset=".6" stop-color="#e0245e"/><stop offset="1" stop-color="#9c0f3f"/></radialGradient>',
         '<radialGradient id="d2" cx="0.4" cy="0.35" r="0.7"><stop offset="0" stop-color="#ff6487"/>'
         '<stop offset=".6" stop-color="#cc1a52"/><stop offset="1" stop-color="#850b36"/></radialGradient>',
         '<linearGradient id="leaf" x1="0" y1="0" x2="1" y2="1"><stop offset="0" stop-color="#8fd14f"/>'
         '<stop offset="1" stop-color="#3c8f2a"/></linearGradient>',
         '</defs>', '<!-- two raspberries made of little round drupelets, and a leaf -->',
         '<path fill="url(#leaf)" d="M250 70c70-40 170-20 220 40-70 40-160 40-220-40z"/>',
         '<path fill="none" stroke="#3a7f22" stroke-width="5" d="M262 74c70 10 130 20 196 36"/>',
         '<path fill="#7a0a30" d="M160 110c70 0 118 60 118 140 0 80-50 140-118 140S42 330 42 250c0-80 48-140 118-140z"/>']
parts += berry(160, 250, 116, 138, "d2", 27)
parts.append('<path fill="#5d9b35" d="M108 118c18 12 36 14 52 2 18 12 36 10 52-2-6 22-28 34-52 34s-46-12-52-34z"/>')
parts.append('<path fill="#8a0c38" d="M340 196c74 0 126 64 126 150 0 86-54 150-126 150s-126-64-126-150c0-86 52-150 126-150z"/>')
parts += berry(340, 346, 124, 148, "d", 28)
parts.append('<path fill="#5d9b35" d="M280 204c22 14 42 16 60 2 20 14 40 12 60-2-6 26-32 40-60 40s-54-14-60-40z"/>')
parts.append('<rect x="333" y="176" width="14" height="32" rx="6" fill="#4b7f2a"/>')
parts.append("</svg>")
(Path(__file__).parent / "art" / "raspberry.svg").write_text("\n".join(parts) + "\n")
