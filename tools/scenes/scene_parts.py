"""Building blocks shared by the scene generators: objects, UI rectangles and texts, scene-event callbacks,
the palette, and writing a scene file."""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))

INK = "#F4EFE6"
GOLD = "#F3D9A4"
DARK = "#14181C"


def obj(name, components=None, children=None, active=True, position=None, scale=None):
    o = {"name": name}
    if not active:
        o["active"] = False
    if position is not None or scale is not None:
        t = {}
        if position is not None:
            t["position"] = position
        if scale is not None:
            t["scale"] = scale
        o["transform"] = t
    o["components"] = components or []
    if children:
        o["children"] = children
    return o


def ui_rect(amin, amax, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"type": "UiRect", "AnchorMin": list(amin), "AnchorMax": list(amax), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def ui_text(name, value, rect, size, color=INK, align="MiddleCenter", bold=False):
    t = {"type": "UiText", "Text": value, "FontSize": size, "Alignment": align, "Color": color, "RaycastTarget": False}
    if bold:
        t["Bold"] = True
    return obj(name, [rect, t])


def callback(target, component, method, arg=None):
    c = {"target": target, "component": component, "method": method}
    if arg is not None:
        c["arg"] = arg
    return c


def write_json(rel, data):
    """Writes a scene file, given by its path from the repository root (or from TOLVANE_SCENES_OUT when set, so
    that a test can regenerate the scenes elsewhere and compare them with the ones checked in)."""
    full = os.path.join(os.environ.get("TOLVANE_SCENES_OUT") or ROOT, rel)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w", encoding="utf-8") as f:
        json.dump(data, f, indent=2, ensure_ascii=False)
        f.write("\n")
