"""Small toolkit for composing word pictures out of emoji SVGs.

Every picture is one 512x512 SVG document made of layers.  A layer is either
a whole source SVG (a Fluent emoji, a Noto emoji, or one of our own drawings
under art/) placed into a box on the canvas, or a raw SVG fragment written in
canvas coordinates.  Sources keep their own gradients; ids are prefixed per
layer so the same emoji can appear several times in one picture.
"""

from __future__ import annotations

import base64
import colorsys
import json
import re
import struct
import subprocess
import zlib
from dataclasses import dataclass, field
from pathlib import Path
from typing import Callable, Iterable

HERE = Path(__file__).resolve().parent
ASSET_TOOLS = HERE.parent
NODE_MODULES = ASSET_TOOLS / "node_modules"
FLUENT_DIR = NODE_MODULES / "fluentui-emoji" / "icons" / "modern"
NOTO_JSON = NODE_MODULES / "@iconify-json" / "noto" / "icons.json"
ART_DIR = HERE / "art"

CANVAS = 512

ColorMap = Callable[[str], str] | dict[str, str] | None


# ---------------------------------------------------------------- sources

@dataclass
class Source:
    view_box: tuple[float, float, float, float]
    body: str


_noto_cache: dict | None = None


def _parse_svg(text: str) -> Source:
    m = re.search(r"<svg\b([^>]*)>(.*)</svg>\s*$", text, re.S)
    if not m:
        raise ValueError("not an SVG document")
    attrs, body = m.group(1), m.group(2)
    vb = re.search(r'viewBox="([^"]+)"', attrs)
    if vb:
        nums = tuple(float(v) for v in vb.group(1).replace(",", " ").split())
    else:
        w = float(re.search(r'width="([\d.]+)', attrs).group(1))
        h = float(re.search(r'height="([\d.]+)', attrs).group(1))
        nums = (0.0, 0.0, w, h)
    # A root-level fill="none" (Fluent sets it) must keep applying to the body.
    fill = re.search(r'\bfill="([^"]+)"', attrs)
    if fill:
        body = f'<g fill="{fill.group(1)}">{body}</g>'
    return Source(nums, body)  # type: ignore[arg-type]


def load(ref: str) -> Source:
    """Loads "fluent:name", "noto:name" or "art:name"."""
    kind, _, name = ref.partition(":")
    if kind == "fluent":
        return _parse_svg((FLUENT_DIR / f"{name}.svg").read_text())
    if kind == "art":
        return _parse_svg((ART_DIR / f"{name}.svg").read_text())
    if kind == "noto":
        global _noto_cache
        if _noto_cache is None:
            _noto_cache = json.loads(NOTO_JSON.read_text())
        data = _noto_cache
        icons, aliases = data["icons"], data.get("aliases", {})
        while name not in icons and name in aliases:
            name = aliases[name]["parent"]
        icon = icons[name]
        w = icon.get("width", data.get("width", 16))
        h = icon.get("height", data.get("height", 16))
        return Source((0.0, 0.0, float(w), float(h)), icon["body"])
    raise ValueError(f"unknown source kind in {ref!r}")


# ---------------------------------------------------------------- colours

_HEX = re.compile(r"#([0-9a-fA-F]{6}|[0-9a-fA-F]{3})\b")


def _norm(hex_colour: str) -> str:
    h = hex_colour.lstrip("#").lower()
    if len(h) == 3:
        h = "".join(c * 2 for c in h)
    return "#" + h


def to_hls(hex_colour: str) -> tuple[float, float, float]:
    h = _norm(hex_colour)
    r, g, b = (int(h[i:i + 2], 16) / 255 for i in (1, 3, 5))
    return colorsys.rgb_to_hls(r, g, b)


def from_hls(h: float, l: float, s: float) -> str:
    r, g, b = colorsys.hls_to_rgb(h % 1.0, min(max(l, 0), 1), min(max(s, 0), 1))
    return "#%02x%02x%02x" % (round(r * 255), round(g * 255), round(b * 255))


def hue_shift(degrees: float, sat: float = 1.0, light: float = 1.0,
              only: tuple[float, float] | None = None,
              min_sat: float = 0.0) -> Callable[[str], str]:
    """Rotates hues (optionally only those inside the hue range `only`, in degrees)."""
    def fn(c: str) -> str:
        h, l, s = to_hls(c)
        if s < min_sat:
            return c
        if only is not None:
            deg = h * 360
            lo, hi = only
            inside = lo <= deg <= hi if lo <= hi else (deg >= lo or deg <= hi)
            if not inside:
                return c
        return from_hls(h + degrees / 360, l * light, s * sat)
    return fn


def set_hue(target_deg: float, sat: float | None = None, light: float = 1.0,
            only: tuple[float, float] | None = None, lift: float = 0.0,
            min_sat: float = 0.0) -> Callable[[str], str]:
    """Moves every (selected) colour to one hue, keeping its lightness."""
    def fn(c: str) -> str:
        h, l, s = to_hls(c)
        if s < min_sat:
            return c
        if only is not None:
            deg = h * 360
            lo, hi = only
            inside = lo <= deg <= hi if lo <= hi else (deg >= lo or deg <= hi)
            if not inside:
                return c
        nl = l * light + lift * (1 - l)
        return from_hls(target_deg / 360, nl, s if sat is None else sat * s)
    return fn


def chain(*fns: Callable[[str], str]) -> Callable[[str], str]:
    def fn(c: str) -> str:
        for f in fns:
            c = f(c)
        return c
    return fn


def recolour(body: str, cmap: ColorMap) -> str:
    if cmap is None:
        return body
    if isinstance(cmap, dict):
        table = {_norm(k): v for k, v in cmap.items()}
        return _HEX.sub(lambda m: table.get(_norm(m.group(0)), m.group(0)), body)
    return _HEX.sub(lambda m: cmap(_norm(m.group(0))), body)


def colours_of(ref: str) -> list[str]:
    """Distinct colours of a source, for writing recolour tables."""
    seen: list[str] = []
    for m in _HEX.finditer(load(ref).body):
        c = _norm(m.group(0))
        if c not in seen:
            seen.append(c)
    return seen


# ---------------------------------------------------------------- layers

_counter = [0]


def _prefix_ids(body: str, prefix: str) -> str:
    ids = set(re.findall(r'\bid="([^"]+)"', body))
    if not ids:
        return body
    body = re.sub(r'\bid="([^"]+)"', lambda m: f'id="{prefix}{m.group(1)}"', body)
    body = re.sub(r"url\(#([^)]+)\)",
                  lambda m: f"url(#{prefix}{m.group(1)})" if m.group(1) in ids else m.group(0),
                  body)
    body = re.sub(r'((?:xlink:)?href)="#([^"]+)"',
                  lambda m: f'{m.group(1)}="#{prefix}{m.group(2)}"' if m.group(2) in ids else m.group(0),
                  body)
    return body


@dataclass
class Layer:
    ref: str
    x: float = 16
    y: float = 16
    w: float = 480
    h: float | None = None
    rotate: float = 0.0
    flip: bool = False
    colours: ColorMap = None
    opacity: float | None = None
    # Drop elements of the source whose text matches any of these patterns
    # (used to remove a detail such as a leaf or a face from an emoji).
    drop: tuple[str, ...] = ()
    # Keep only the first n top-level drawing elements, if set.
    clip: str | None = None

    def render(self) -> str:
        src = load(self.ref)
        vx, vy, vw, vh = src.view_box
        h = self.h if self.h is not None else self.w * vh / vw
        body = recolour(src.body, self.colours)
        for pattern in self.drop:
            body = re.sub(pattern, "", body, flags=re.S)
        _counter[0] += 1
        body = _prefix_ids(body, f"L{_counter[0]}-")
        sx, sy = self.w / vw, h / vh
        parts = [f"translate({self.x:.2f} {self.y:.2f})"]
        if self.rotate:
            parts.append(f"rotate({self.rotate} {self.w / 2:.2f} {h / 2:.2f})")
        if self.flip:
            parts.append(f"translate({self.w:.2f} 0) scale(-1 1)")
        parts.append(f"scale({sx:.5f} {sy:.5f})")
        if vx or vy:
            parts.append(f"translate({-vx} {-vy})")
        attrs = f'transform="{" ".join(parts)}"'
        if self.opacity is not None:
            attrs += f' opacity="{self.opacity}"'
        if self.clip:
            attrs += f' clip-path="{self.clip}"'
        return f"<g {attrs}>{body}</g>"


@dataclass
class Raw:
    svg: str

    def render(self) -> str:
        return self.svg


def compose(layers: Iterable[Layer | Raw], defs: str = "") -> str:
    inner = "".join(l.render() for l in layers)
    return (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
            f'width="{CANVAS}" height="{CANVAS}" viewBox="0 0 {CANVAS} {CANVAS}">'
            f"<defs>{defs}</defs>{inner}</svg>")


# ---------------------------------------------------------------- raster

def rasterise(svg: str, out: Path, size: int = CANVAS) -> None:
    out.parent.mkdir(parents=True, exist_ok=True)
    subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(size), "-f", "png", "-o", str(out)],
                   input=svg.encode(), check=True)


def rasterise_bytes(svg: str, size: int) -> bytes:
    return subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(size), "-f", "png"],
                          input=svg.encode(), check=True, capture_output=True).stdout


def decode_png_rgba(data: bytes) -> tuple[int, int, list[bytes]]:
    """Decodes an 8-bit RGBA, non-interlaced PNG (what rsvg-convert writes)."""
    assert data[:8] == b"\x89PNG\r\n\x1a\n"
    pos, idat = 8, b""
    width = height = 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour_type, _, _, interlace = struct.unpack(">IIBBBBB", chunk)
            if (depth, colour_type, interlace) != (8, 6, 0):
                raise ValueError("only 8-bit RGBA non-interlaced PNGs are read here")
        elif kind == b"IDAT":
            idat += chunk
        pos += 12 + length
    bpp, stride = 4, width * 4
    raw = zlib.decompress(idat)
    rows: list[bytes] = []
    prev = bytearray(stride)
    i = 0
    for _ in range(height):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pr = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[x] = (line[x] + pr) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, rows


def thumb_vector(png: bytes) -> list[float]:
    """Premultiplied RGB of a small rendering, for visual-similarity checks."""
    _, _, rows = decode_png_rgba(png)
    vec: list[float] = []
    for row in rows:
        for k in range(0, len(row), 4):
            a = row[k + 3] / 255
            vec += [row[k] * a, row[k + 1] * a, row[k + 2] * a, 255 * a]
    return vec


def data_uri(png: bytes) -> str:
    return "data:image/png;base64," + base64.b64encode(png).decode()


def esc(text: str) -> str:
    return text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")


def contact_sheet(items: list[tuple[str, bytes]], out: Path, cols: int = 5, tile: int = 200,
                  title: str = "") -> None:
    """Renders labelled thumbnails on a checkerboard-free light background."""
    rows = (len(items) + cols - 1) // cols
    label_h = 34
    top = 40 if title else 0
    W, H = cols * tile, top + rows * (tile + label_h)
    parts = [f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
             f'width="{W}" height="{H}" viewBox="0 0 {W} {H}">',
             f'<rect width="{W}" height="{H}" fill="#f4f1ea"/>']
    if title:
        parts.append(f'<text x="10" y="28" font-family="DejaVu Sans" font-size="22" '
                     f'font-weight="bold" fill="#333">{esc(title)}</text>')
    for n, (label, png) in enumerate(items):
        cx, cy = (n % cols) * tile, top + (n // cols) * (tile + label_h)
        parts.append(f'<rect x="{cx + 4}" y="{cy + 4}" width="{tile - 8}" height="{tile - 8}" '
                     f'rx="12" fill="#ffffff" stroke="#ddd"/>')
        parts.append(f'<image x="{cx + 10}" y="{cy + 10}" width="{tile - 20}" height="{tile - 20}" '
                     f'xlink:href="{data_uri(png)}"/>')
        parts.append(f'<text x="{cx + tile / 2}" y="{cy + tile + 22}" text-anchor="middle" '
                     f'font-family="DejaVu Sans" font-size="16" fill="#222">{esc(label)}</text>')
    parts.append("</svg>")
    out.parent.mkdir(parents=True, exist_ok=True)
    subprocess.run(["rsvg-convert", "-f", "png", "-o", str(out)],
                   input="".join(parts).encode(), check=True)
