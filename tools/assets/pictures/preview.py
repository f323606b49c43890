"""Renders a labelled sheet of arbitrary sources: python3 preview.py OUT.png fluent:peach noto:fig ..."""
import sys
from pathlib import Path
import svgkit as k

out = Path(sys.argv[1])
items = []
for ref in sys.argv[2:]:
    items.append((ref, k.rasterise_bytes(k.compose([k.Layer(ref)]), 180)))
k.contact_sheet(items, out, cols=6, tile=190)
