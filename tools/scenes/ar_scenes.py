#!/usr/bin/env python3
"""Writes the AR scenes of both builds (fifteen portraits each) and placeholder subtitle files.

    python3 tools/scenes/ar_scenes.py          # from the repository root

Scenes written: content/scenes/public/Main.json (main menu scene with the AR portraits),
content/scenes/event/Main.json (AR camera scene with tutorial and reset targets) and
content/scenes/event/EventARCamera.json (plain content targets). Subtitle files in
content/media/subtitles/ are only written when missing, so real ones are never replaced.
"""
import os

from scene_parts import ROOT, INK, GOLD, DARK, obj, ui_rect, ui_text, callback, write_json

SUBJECTS = ["Torvel", "Quisma", "Orlind", "Pelrin", "Yomber", "Casmer", "Velhat", "Drunel",
            "Ombry", "Falcre", "Harvok", "Nilsef", "Wendrel", "Ixolde", "Gimber"]
TUTORIAL = "Tutorial"
RESET = "Reset"
TARGET_SIZE = [0.6, 0.8]          # printed portrait, metres
SUPPORT_URL = "https://www.tolvane-support.org/"     # the support organisation's web site


def video_path(name):
    return f"media/video/{name}.mp4"


def srt_path(name):
    return f"media/subtitles/{name}.srt"


def text_slot(name):
    return obj(name, [
        {"type": "UiRect", "AnchorMin": [0.1, 0.04], "AnchorMax": [0.9, 0.16], "Pivot": [0.5, 0.5]},
        {"type": "UiText", "Text": "", "FontSize": 40, "Color": [1, 1, 1, 0], "Alignment": "MiddleCenter",
         "Outline": [0, 0, 0, 0.85], "Backing": [0, 0, 0, 0.55], "RaycastTarget": False},
    ])


def subtitle_displayer(path, srt=None):
    c = {"type": "SubtitleDisplayer", "TextA": f"{path}/TextA#UiText", "TextB": f"{path}/TextB#UiText", "FadeTime": 0.3}
    if srt:
        c["Subtitle"] = srt
    return c


def surface_children(path, name, border):
    """Video surface, particles, transition burst, button (and border) of one portrait's content."""
    kids = [
        obj("Video", [
            {"type": "MeshRenderer", "enabled": False, "Shape": "Quad", "Order": 1,
             "Material": {"Name": f"{name}Video", "Color": [1, 1, 1, 1]}},
            {"type": "VideoPlayer", "Url": video_path(name), "TargetRenderer": f"{path}/Video"},
        ], position=[0, 0, -0.002], scale=[TARGET_SIZE[0], TARGET_SIZE[1], 1]),
        obj("Particles", [
            {"type": "ParticleSystem", "RatePerSecond": 12, "Lifetime": 1.6, "Speed": 0.12, "Size": 0.012,
             "Color": "#F3D9A4CC", "Seed": SUBJECTS.index(name) + 1 if name in SUBJECTS else 99},
        ], active=False, position=[0, 0, -0.01]),
        obj("Transition", [
            {"type": "ParticleSystem", "PlayOnStart": False, "Looping": False, "Duration": 1.25,
             "RatePerSecond": 0, "BurstCount": 80, "Lifetime": 1.2, "Speed": 0.35, "Size": 0.015, "Color": "#FFFFFFE6"},
        ], active=False, position=[0, 0, -0.01]),
        obj("Button", [
            {"type": "MeshRenderer", "Shape": "Quad", "Order": 3, "Material": {"Name": f"{name}Button", "Color": "#1E1E1ECC"}},
            {"type": "BoxCollider", "Size": [1, 1, 0.01]},
        ], active=False, position=[0, -TARGET_SIZE[1] / 2 - 0.06, -0.003], scale=[0.24, 0.07, 1]),
    ]
    if border:
        kids.insert(1, obj("Border", [
            {"type": "MeshRenderer", "Shape": "Quad", "Order": 0, "Material": {"Name": f"{name}Border", "Color": "#F3D9A4"}},
        ], active=False, position=[0, 0, -0.001], scale=[TARGET_SIZE[0] + 0.03, TARGET_SIZE[1] + 0.03, 1]))
    return kids


def common_roots(controller_type):
    return [
        obj("EventSystem", [{"type": "InputRouter"}]),
        obj(controller_type, [{"type": controller_type}]),
        obj("ARCamera", [{"type": "ArCamera", "FieldOfView": 60}]),
    ]


# ---- the Public main menu (a canvas over the AR view) ----

MENU_COLUMNS = 5


def ui_button(path, label, rect, on_click, extra=None, color=GOLD, label_color=DARK, size=40):
    return obj(path.rsplit("/", 1)[1], [
        rect,
        {"type": "UiImage", "Color": color},
        {"type": "UiButton", "TargetGraphic": f"{path}#UiImage", "OnClick": on_click},
    ] + (extra or []), [ui_text("Label", label, ui_rect((0, 0), (1, 1)), size, label_color, bold=True)])


def marker_field(name):
    """The menu's marker field of a subject (Ixolde's is spelled without the d)."""
    return "ixoldeWatcheObjects" if name == "Ixolde" else name[0].lower() + name[1:] + "WatchedObjects"


def menu_tile(index, name):
    col, row = index % MENU_COLUMNS, index // MENU_COLUMNS
    rows = (len(SUBJECTS) + MENU_COLUMNS - 1) // MENU_COLUMNS
    x0, x1 = col / MENU_COLUMNS, (col + 1) / MENU_COLUMNS
    y1 = 1 - row / rows
    y0 = 1 - (row + 1) / rows
    return obj(name, [
        ui_rect((x0, y0), (x1, y1), (0, 0), (-20, -20)),
        {"type": "UiImage", "Color": "#2C343C", "RaycastTarget": False},
    ], [
        obj("Picture", [
            ui_rect((0, 0.24), (1, 1), (0, -4), (-16, -8)),
            {"type": "UiImage", "Sprite": f"media/targets/{name}.png", "PreserveAspect": True, "RaycastTarget": False},
        ]),
        ui_text("Name", name, ui_rect((0, 0), (1, 0.24)), 30),
        # A small badge in the picture's corner: a marker, not a control.
        obj("Watched", [
            ui_rect((1, 1), (1, 1), (-10, -10), (150, 40), (1, 1)),
            {"type": "UiImage", "Color": "#F3D9A4E6", "RaycastTarget": False},
        ], [ui_text("Label", "Watched", ui_rect((0, 0), (1, 1)), 22, DARK, bold=True)], active=False),
    ])


def main_menu():
    """The menu canvas over the camera view: the menu button, and behind it the menu panel with the fifteen
    portraits and their watched markers, the camera and support buttons; the subtitle question is asked the first
    time the menu goes back to the camera. The camera view stays clear until the viewer opens the menu."""
    panel = "Menu/Panel"
    prompt = "Menu/SubtitlePrompt"
    menu = "PublicMainMenuScene"
    open_camera = [callback(menu, menu, "SetObjToSend", prompt), callback(menu, menu, "OpenVideo")]
    chosen = lambda on: [callback("Subtitles", "UiCanvas", "Enabled", on), callback(menu, menu, "ChosenSubs")]
    close_menu = [callback(panel, "SceneObject", "SetActive", False), callback("Menu/MenuButton", "SceneObject", "SetActive", True)]
    return obj("Menu", [{"type": "UiCanvas", "ReferenceResolution": [1920, 1080], "MatchWidthOrHeight": 0.5, "SortOrder": 20}], [
        obj("Panel", active=False, components=[
            ui_rect((0, 0), (1, 1)), {"type": "UiImage", "Color": "#14181CF5"},
            # Escape closes the menu.
            {"type": "UiBackTarget", "Priority": 1, "OnBack": close_menu},
        ], children=[
            ui_text("Title", "Tolvane AR", ui_rect((0, 0.88), (1, 0.98)), 72, GOLD, bold=True),
            ui_text("Heading", "Find the fifteen portraits and hear their stories", ui_rect((0.05, 0.83), (0.95, 0.89)), 34),
            obj("Count", [ui_rect((0.05, 0.79), (0.95, 0.84)),
                          {"type": "UiText", "Text": "", "FontSize": 32, "Alignment": "MiddleCenter", "Color": GOLD, "Bold": True,
                           "RaycastTarget": False},
                          {"type": "WatchedCountLabel", "label": f"{panel}/Count#UiText"}]),
            obj("Grid", [ui_rect((0.05, 0.2), (0.95, 0.78))], [menu_tile(i, n) for i, n in enumerate(SUBJECTS)]),
            ui_button(f"{panel}/CameraButton", "Open the camera", ui_rect((0.05, 0.04), (0.5, 0.04), (0, 0), (0, 110), (0.5, 0)), open_camera),
            ui_button(f"{panel}/SubtitlesButton", "Subtitles: on", ui_rect((0.53, 0.04), (0.74, 0.04), (0, 0), (0, 110), (0.5, 0)),
                      [callback(f"{panel}/SubtitlesButton", "SubtitleChoiceButton", "Flip")],
                      extra=[{"type": "SubtitleChoiceButton", "subtitleCanvas": "Subtitles#UiCanvas",
                              "label": f"{panel}/SubtitlesButton/Label#UiText", "menu": "PublicMainMenuScene"}],
                      color="#3A444E", label_color=INK, size=36),
            ui_button(f"{panel}/SupportButton", "Support", ui_rect((0.77, 0.04), (0.95, 0.04), (0, 0), (0, 110), (0.5, 0)),
                      [callback(f"{panel}/SupportButton", "OpenBrowser", "OpenURL")],
                      extra=[{"type": "OpenBrowser", "supportUrl": SUPPORT_URL}], color="#3A444E", label_color=INK),
        ]),
        ui_button("Menu/MenuButton", "Menu", ui_rect((0, 1), (0, 1), (30, -30), (220, 90), (0, 1)),
                  [callback(panel, "SceneObject", "SetActive", True), callback("Menu/MenuButton", "SceneObject", "SetActive", False)]),
        obj("SubtitlePrompt", [
            ui_rect((0, 0), (1, 1)),
            {"type": "UiEventTrigger", "Entries": [
                {"Kind": "Submit", "Callback": [callback(f"{prompt}/Dialog", "SceneObject", "SetActive", True)]},
                {"Kind": "Cancel", "Callback": [
                    callback(f"{prompt}/Dialog", "SceneObject", "SetActive", False),
                    callback(panel, "SceneObject", "SetActive", False),
                    callback("Menu/MenuButton", "SceneObject", "SetActive", True),
                ]},
            ]},
        ], [obj("Dialog", [ui_rect((0, 0), (1, 1)), {"type": "UiImage", "Color": "#000000B3"},
                           # Escape keeps the subtitles as they are and goes on to the camera.
                           {"type": "UiBackTarget", "Priority": 2, "OnBack": [callback(menu, menu, "ChosenSubs")]}], [
            obj("Card", [ui_rect((0.15, 0.3), (0.85, 0.7)), {"type": "UiImage", "Color": "#232A31"}], [
                ui_text("Question", "Show subtitles?", ui_rect((0, 1), (1, 1), (0, -30), (-60, 90), (0.5, 1)), 52, GOLD, bold=True),
                ui_text("Body", "Each portrait tells its story aloud. Subtitles show the words as well.",
                        ui_rect((0, 0), (1, 1), (0, 15), (-80, -290)), 36),
                ui_button(f"{prompt}/Dialog/Card/SubtitlesOn", "Subtitles on", ui_rect((0.06, 0), (0.48, 0), (0, 40), (0, 100), (0.5, 0)), chosen(True)),
                ui_button(f"{prompt}/Dialog/Card/SubtitlesOff", "Subtitles off", ui_rect((0.52, 0), (0.94, 0), (0, 40), (0, 100), (0.5, 0)),
                          chosen(False), color="#3A444E", label_color=INK),
            ]),
        ], active=False)]),
    ])


def menu_controller():
    c = {"type": "PublicMainMenuScene"}
    for name in SUBJECTS:
        c[marker_field(name)] = [f"Menu/Panel/Grid/{name}/Watched", f"Portraits/{name}/Seen"]
    return obj("PublicMainMenuScene", [c])


def public_main():
    portraits = []
    for name in SUBJECTS:
        path = f"Portraits/{name}"
        portraits.append(obj(name, [
            {"type": "ImageTarget", "TargetName": name, "Size": TARGET_SIZE},
            {"type": "VimoPublicTrackableEventHandler",
             "videoPlayer": f"{path}/Video#VideoPlayer",
             "vidObject": f"{path}/Video#MeshRenderer",
             "myParticles": [f"{path}/Particles#ParticleSystem"],
             "transitionParticle": f"{path}/Transition#ParticleSystem",
             "arController": "ARController",
             "subs": "Subtitles",
             "mySRT": srt_path(name),
             "myButton": f"{path}/Button",
             "watchedCmd": f"{path}#SetPortraitWatchedCmd",
             "watchedObjects": [f"{path}/Seen", f"Menu/Panel/Grid/{name}/Watched"]},
            {"type": "SetPortraitWatchedCmd", "portraitSubject": name},
        ], surface_children(path, name, border=False) + [
            obj("Seen", [
                {"type": "MeshRenderer", "Shape": "Quad", "Order": 2, "Material": {"Name": f"{name}Seen", "Color": "#F3D9A4"}},
            ], active=False, position=[TARGET_SIZE[0] / 2 - 0.04, TARGET_SIZE[1] / 2 - 0.04, -0.003], scale=[0.04, 0.04, 1]),
        ]))
    roots = [r if r["name"] != "PublicMainMenuScene" else menu_controller() for r in common_roots("PublicMainMenuScene")] + [
        obj("ARController", [
            {"type": "VimoARController", "portraits": [f"Portraits/{n}" for n in SUBJECTS],
             "subtitleDisplayer": "Subtitles", "seenTutorial": True},
        ]),
        obj("Subtitles", [
            {"type": "UiCanvas", "ReferenceResolution": [1920, 1080], "SortOrder": 10},
            subtitle_displayer("Subtitles"),
        ], [text_slot("TextA"), text_slot("TextB")]),
        obj("Portraits", [], portraits),
        main_menu(),
    ]
    return {"objects": roots}


def panel(name, text):
    """A panel that fades in on a pointer-up sent to it and out on a pointer-down."""
    path = f"UI/{name}"
    return obj(name, [
        {"type": "UiRect", "AnchorMin": [0.2, 0.85], "AnchorMax": [0.8, 0.96], "Pivot": [0.5, 0.5], "SizeDelta": [0, 0]},
        {"type": "UiGroup", "Alpha": 0},
        {"type": "UiImage", "Color": "#000000B3", "RaycastTarget": False},
        {"type": "UITweenGroupAlpha", "from": 0, "to": 1, "time": 0.4, "tween": "QuadraticInOut"},
        {"type": "UiEventTrigger", "Entries": [
            {"Kind": "PointerUp", "Callback": [{"target": path, "component": "UITweenGroupAlpha", "method": "Play"}]},
            {"Kind": "PointerDown", "Callback": [{"target": path, "component": "UITweenGroupAlpha", "method": "PlayReverse"}]},
        ]},
    ], [obj("Label", [
        {"type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-48, -24]},
        {"type": "UiText", "Text": text, "FontSize": 36, "Color": [1, 1, 1, 1], "Alignment": "MiddleCenter",
         "RaycastTarget": False},
    ])])


def event_target(name):
    path = f"Targets/{name}"
    return obj(name, [
        {"type": "ImageTarget", "TargetName": name, "Size": TARGET_SIZE},
        {"type": "VimoEventTrackableEventHandler",
         "vidObject": f"{path}/Video#MeshRenderer",
         "myParticles": [f"{path}/Particles#ParticleSystem"],
         "transitionParticle": f"{path}/Transition#ParticleSystem",
         "myBorder": f"{path}/Border",
         "arController": "ARController",
         "subs": f"{path}/Subtitles",
         "myButton": f"{path}/Button"},
    ], surface_children(path, name, border=True) + [
        obj("Subtitles", [
            {"type": "UiCanvas", "ReferenceResolution": [1920, 1080], "SortOrder": 10},
            subtitle_displayer(f"{path}/Subtitles", srt_path(name)),
        ], [text_slot("TextA"), text_slot("TextB")]),
    ])


def event_main():
    targets = [event_target(TUTORIAL)] + [event_target(n) for n in SUBJECTS] + [
        obj(RESET, [
            {"type": "ImageTarget", "TargetName": RESET, "Size": TARGET_SIZE},
            {"type": "VimoEventTrackableEventHandler", "arController": "ARController"},
        ]),
    ]
    roots = common_roots("EventARCameraScene") + [
        obj("ARController", [
            {"type": "VimoARController", "portraits": [f"Targets/{n}" for n in SUBJECTS],
             "tutorial": f"Targets/{TUTORIAL}", "tutorialUI": "UI/TutorialPanel", "portraitUI": "UI/PortraitPanel",
             "videoLostUI": "UI/VideoLostPanel", "resetUI": "UI/ResetPanel", "tutorialTrackerName": TUTORIAL,
             "resetTrackerName": RESET, "seenTutorial": True},
        ]),
        obj("UI", [{"type": "UiCanvas", "ReferenceResolution": [1920, 1080], "SortOrder": 5}], [
            panel("TutorialPanel", "Point the camera at a portrait to hear its story."),
            panel("PortraitPanel", "Hold the camera steady on the portrait."),
            panel("VideoLostPanel", "The portrait is out of view. Point the camera back at it to go on."),
            panel("ResetPanel", "Starting over. Show the tutorial card to begin."),
        ]),
        obj("Targets", [], targets),
    ]
    return {"objects": roots}


def content_target(name, reset_name=""):
    c = [{"type": "ImageTarget", "TargetName": name, "Size": TARGET_SIZE},
         {"type": "TargetEventHandler", "resetName": reset_name}]
    return obj(name, c, [
        obj("Frame", [
            {"type": "MeshRenderer", "enabled": False, "Shape": "Quad", "Material": {"Name": f"{name}Frame", "Color": "#F3D9A4"}},
            {"type": "BoxCollider", "enabled": False, "Size": [1, 1, 0.01]},
        ], position=[0, 0, -0.001], scale=[TARGET_SIZE[0] + 0.03, TARGET_SIZE[1] + 0.03, 1]),
        obj("Label", [
            {"type": "UiCanvas", "enabled": False, "ReferenceResolution": [600, 150]},
        ], [obj("Text", [
            {"type": "UiRect", "AnchorMin": [0, 0], "AnchorMax": [1, 1]},
            {"type": "UiText", "Text": name, "FontSize": 48, "Color": [1, 1, 1, 1], "RaycastTarget": False},
        ])], position=[0, -TARGET_SIZE[1] / 2 - 0.06, -0.003]),
    ])


def event_ar_camera():
    targets = [content_target(n) for n in SUBJECTS] + [content_target(RESET, RESET)]
    return {"objects": common_roots("EventARCameraScene") + [obj("Targets", [], targets)]}


def placeholder_srt(name):
    return (f"1\n00:00:00,500 --> 00:00:03,500\n{name}.\n\n"
            f"2\n00:00:04,000 --> 00:00:08,000\nThis is the story of {name}'s portrait.\n\n"
            f"3\n00:00:08,500 --> 00:00:12,000\nLook closely: every detail was painted for a reason.\n")


def main():
    write_json("content/scenes/public/Main.json", public_main())
    write_json("content/scenes/event/Main.json", event_main())
    write_json("content/scenes/event/EventARCamera.json", event_ar_camera())
    for name in SUBJECTS + [TUTORIAL]:
        full = os.path.join(ROOT, srt_path(name).replace("media/", "content/media/", 1))
        if os.path.exists(full):
            continue
        os.makedirs(os.path.dirname(full), exist_ok=True)
        with open(full, "w", encoding="utf-8", newline="\n") as f:
            f.write(placeholder_srt(name))


if __name__ == "__main__":
    main()
