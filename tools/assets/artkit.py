"""Small helpers shared by the picture builds: Fluent emoji as SVG parts, SVG to PNG, PNG squeezing.

Emoji come from the npm package fluentui-emoji (icons/modern), installed by build-all.sh into
tools/assets/packages/node_modules. Rasterising uses rsvg-convert; squeezing pngquant and optipng.
"""
import itertools
import re
import subprocess
from pathlib import Path

TOOLS = Path(__file__).resolve().parent
REPO = TOOLS.parent.parent
ASSETS = REPO / "assets"
BUILD = TOOLS / "build"
ART = TOOLS / "art"
PACKAGES = TOOLS / "packages" / "node_modules"
EMOJI = PACKAGES / "fluentui-emoji" / "icons" / "modern"
FLAGS = PACKAGES / "flag-icons" / "flags" / "4x3"

_serial = itertools.count(1)


def emoji_svg(name):
    path = EMOJI / f"{name}.svg"
    if not path.exists():
        raise SystemExit(f"no emoji {name!r} in {EMOJI} (run tools/assets/build-all.sh, which installs it)")
    return path.read_text()


def nest(svg_text, x, y, size, extra="", height=None):
    """A whole SVG document as a nested <svg> placed in the square (x, y, size), or the
    rectangle size x height.

    Ids get a fresh prefix, so the same source can be nested twice in one picture."""
    root = re.search(r"<svg\b[^>]*>", svg_text).group(0)
    view_box = re.search(r'viewBox="([^"]+)"', root).group(1)
    # the root's presentation attributes (Fluent emoji set fill="none" there) must come along,
    # or unfilled paths turn black
    kept = " ".join(f'{k}="{v}"' for k, v in re.findall(r'([\w:-]+)="([^"]*)"', root)
                    if k not in ("xmlns", "xmlns:xlink", "viewBox", "width", "height", "x", "y"))
    extra = f"{kept} {extra}".strip()
    inner = re.sub(r"^.*?<svg[^>]*>", "", svg_text, count=1, flags=re.S)
    inner = re.sub(r"</svg>\s*$", "", inner)
    prefix = f"n{next(_serial)}-"
    inner = re.sub(r'(\bid="|url\(#|href="#)', lambda m: m.group(1) + prefix, inner)
    return (f'<svg x="{x}" y="{y}" width="{size}" height="{height or size}" viewBox="{view_box}" '
            f'overflow="visible" {extra}>{inner}</svg>')


def emoji(name, x, y, size, extra=""):
    return nest(emoji_svg(name), x, y, size, extra)


def document(width, height, body, view_box=None):
    view_box = view_box or f"0 0 {width} {height}"
    return (f'<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
            f'width="{width}" height="{height}" viewBox="{view_box}">{body}</svg>')


# Filters that restyle a whole emoji: a pale grey for "empty" states, hue turns for recolouring.
GREY = ('<filter id="grey" color-interpolation-filters="sRGB"><feColorMatrix type="saturate" values="0"/>'
        '<feComponentTransfer><feFuncR type="linear" slope="0.45" intercept="0.47"/>'
        '<feFuncG type="linear" slope="0.45" intercept="0.47"/><feFuncB type="linear" slope="0.45" intercept="0.5"/>'
        '</feComponentTransfer></filter>')


def hue_filter(filter_id, degrees, saturate=1.0):
    return (f'<filter id="{filter_id}" color-interpolation-filters="sRGB">'
            f'<feColorMatrix type="hueRotate" values="{degrees}"/>'
            f'<feColorMatrix type="saturate" values="{saturate}"/></filter>')


def render(svg_text, out_png, width, height=None, keep_svg=None):
    """Rasterise an SVG text to a PNG of the given size (and keep the SVG where asked)."""
    out_png = Path(out_png)
    out_png.parent.mkdir(parents=True, exist_ok=True)
    svg_path = Path(keep_svg) if keep_svg else BUILD / "svg" / (out_png.stem + ".svg")
    svg_path.parent.mkdir(parents=True, exist_ok=True)
    svg_path.write_text(svg_text)
    subprocess.run(["rsvg-convert", "-w", str(width), "-h", str(height or width), "-o", str(out_png), str(svg_path)],
                   check=True)
    return out_png


def squeeze(png, colours=256, quality="75-100", dither=True):
    """Palette-quantise (pngquant) and recompress (optipng) a PNG in place.

    Dithering suits small art; a large, smooth gradient compresses far better without it, and at
    256 colours its steps stay within one level of the original."""
    png = str(png)
    subprocess.run(["pngquant", "--force", "--skip-if-larger", "--speed", "1", "--quality", quality,
                    *([] if dither else ["--nofs"]), "--output", png, str(colours), "--", png], check=False)
    subprocess.run(["optipng", "-quiet", "-o2", "-strip", "all", png], check=True)


def expand(svg_text):
    """Replaces each <use-emoji name=".." x=".." y=".." size=".."/> of an art source by the emoji itself."""
    def one(match):
        attrs = dict(re.findall(r'([\w-]+)="([^"]*)"', match.group(0)))
        extra = f'filter="{attrs["filter"]}"' if "filter" in attrs else ""
        return emoji(attrs["name"], attrs.get("x", 0), attrs.get("y", 0), attrs.get("size", 32), extra)
    return re.sub(r"<use-emoji\b[^>]*/>", one, svg_text)


def art(relative):
    """An art source under tools/assets/art/, emoji expanded."""
    return expand(expand_art((ART / relative).read_text()))


def expand_art(svg_text):
    """Also replaces <use-art path=".." x y size/> by that art source (emoji expanded), nested."""
    def one(match):
        attrs = dict(re.findall(r'([\w-]+)="([^"]*)"', match.group(0)))
        return nest(art(attrs["path"]), attrs.get("x", 0), attrs.get("y", 0), attrs.get("size", 32))
    return re.sub(r"<use-art\b[^>]*/>", one, svg_text)
