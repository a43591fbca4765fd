#!/usr/bin/env python3
"""Writes the Public main menu's portrait grid: a tile (content/resources/public/MenuTile.json) for each portrait of
the roster (content/roster.json), laid out in rows of five, each showing one portrait's picture and name and opening
its card, which can play its story again.

    python3 tools/scenes/menu_grid.py          # from the repository root

Output: content/resources/public/MenuGrid.json, placed in the menu by content/scenes/public/Main.json. Every other
scene and template is written by hand. With TOLVANE_SCENES_OUT set the file goes under that folder instead, so a
test can compare what this script makes with the file checked in; with TOLVANE_ROSTER set the portraits come from
that roster file instead of content/roster.json.
"""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUTPUT = "content/resources/public/MenuGrid.json"



def read_subjects():
    """The portraits' names, in roster order (JSON comments, lines starting with //, are allowed in the roster)."""
    path = os.environ.get("TOLVANE_ROSTER") or os.path.join(ROOT, "content", "roster.json")
    with open(path, encoding="utf-8") as f:
        text = "\n".join(line for line in f.read().splitlines() if not line.lstrip().startswith("//"))
    return [entry["name"] for entry in json.loads(text)["portraits"]]


SUBJECTS = read_subjects()
COLUMNS = 5
# Where the grid sits in the menu panel (anchors, fractions of the panel).
GRID_MIN, GRID_MAX = [0.05, 0.24], [0.95, 0.78]


def compact(value, indent=0, width=120):
    """JSON with every list or object that fits the line kept on one line."""
    text = json.dumps(value, ensure_ascii=False)
    if len(text) + indent <= width or not isinstance(value, (dict, list)) or not value:
        return text
    pad = " " * (indent + 2)
    if isinstance(value, dict):
        items = [pad + json.dumps(k, ensure_ascii=False) + ": " + compact(v, indent + 2, width) for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    return "[\n" + ",\n".join(pad + compact(v, indent + 2, width) for v in value) + "\n" + " " * indent + "]"


def tile(index, name):
    col, row = index % COLUMNS, index // COLUMNS
    rows = (len(SUBJECTS) + COLUMNS - 1) // COLUMNS
    return {"name": name, "instance": "MenuTile", "overrides": {
        "#UIRect": {"AnchorMin": [col / COLUMNS, 1 - (row + 1) / rows], "AnchorMax": [(col + 1) / COLUMNS, 1 - row / rows]},
    }}


def grid():
    return {
        "//": "Made by tools/scenes/menu_grid.py: change the script, run it and check both in.",
        "objects": [{
            "name": "Grid",
            "components": [{"type": "UIRect", "AnchorMin": GRID_MIN, "AnchorMax": GRID_MAX, "Pivot": [0.5, 0.5],
                            "AnchoredPosition": [0, 0], "SizeDelta": [0, 0]}],
            "children": [tile(i, n) for i, n in enumerate(SUBJECTS)],
        }],
    }


def main():
    full = os.path.join(os.environ.get("TOLVANE_SCENES_OUT") or ROOT, OUTPUT)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8", newline="\n") as f:
        f.write(compact(grid()) + "\n")


if __name__ == "__main__":
    main()
