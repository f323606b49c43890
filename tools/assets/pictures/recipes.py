"""What every app's recipe table is made of, and how build.py finds the tables.

Each app with pictures has a module apps/app<N>.py holding NAME (its topic) and
RECIPES: (level, wordID) -> Recipe, one per word of that app's catalogue.

kind says where a picture comes from:
  exact    - the emoji for this very word, unchanged
  close    - an emoji of a near thing, unchanged (e.g. "cut of meat" for beef)
  composed - several emoji put together, recoloured or trimmed
  custom   - mainly our own drawing under art/ (in the same flat, gradient style)
"""

from __future__ import annotations

import importlib
import re
import sys
from dataclasses import dataclass
from pathlib import Path
from types import ModuleType

from svgkit import Layer as L

APPS_DIR = Path(__file__).resolve().parent / "apps"


@dataclass
class Recipe:
    word: str
    kind: str
    layers: list
    note: str = ""


def one(ref: str, **kw) -> list:
    return [L(ref, **kw)]


def art(name: str) -> list:
    return [L(f"art:{name}", x=0, y=0, w=512)]


def app_ids() -> list[int]:
    """Apps that have a recipe table, in number order."""
    ids = []
    for path in APPS_DIR.glob("app*.py"):
        m = re.fullmatch(r"app(\d+)", path.stem)
        if m:
            ids.append(int(m.group(1)))
    return sorted(ids)


def load_app(app: int) -> ModuleType:
    path = APPS_DIR / f"app{app}.py"
    if not path.exists():
        raise SystemExit(f"no recipes for app {app}: {path} is missing")
    # Recipe modules may share helper modules kept beside them in apps/.
    if str(APPS_DIR) not in sys.path:
        sys.path.append(str(APPS_DIR))
    # apps/ is on the path, so the recipe file loads as an ordinary module.
    return importlib.import_module(f"app{app}")
