#!/usr/bin/env python3
"""Writes the onboarding scene of both builds.

    python3 tools/scenes/onboarding_scenes.py          # from the repository root

content/scenes/<build>/Onboarding.json: the camera request panel, the panel shown once the camera was
refused, and the fade panel that leads into the build's AR scene ("Main"). The permission screen decides which
panel shows; it is asked once the title has faded in, in a frame step after the hub has loaded the progress
store (the hub template does that while the first frame starts its objects).
"""
import os

from scene_parts import GOLD, DARK, obj, write_json, ui_rect as rect, ui_text as text, callback as call

BUILDS = {"public": "Tolvane AR", "event": "Tolvane Event"}
AR_SCENE = "Main"

CARD = "#232A31F2"


def button(path, label, y, on_click):
    name = path.rsplit("/", 1)[1]
    return obj(name, [
        rect((0.5, 0), (0.5, 0), (0, y), (600, 110), (0.5, 0)),
        {"type": "UiImage", "Color": GOLD},
        {"type": "UiButton", "TargetGraphic": f"{path}#UiImage", "OnClick": on_click},
    ], [text("Label", label, rect((0, 0), (1, 1)), 40, DARK, bold=True)])


def card(name, heading, body, buttons, body_bottom):
    """A centred card with a heading, a wrapped body and buttons stacked at the bottom; hidden at first."""
    path = f"Canvas/{name}"
    return obj(name, [
        rect((0.1, 0.2), (0.9, 0.74)),
        {"type": "UiImage", "Color": CARD},
    ], [
        text("Heading", heading, rect((0, 1), (1, 1), (0, -40), (-80, 110), (0.5, 1)), 56, GOLD, bold=True),
        text("Body", body, rect((0, 0), (1, 1), (0, (body_bottom - 170) / 2), (-120, -(170 + body_bottom))), 38,
             align="UpperCenter"),
    ] + [button(f"{path}/{b}", label, y, click) for b, label, y, click in buttons], active=False)


def onboarding(app_name):
    screen = "PermissionScreen"
    ask = [call("Permissions", "RequestCameraCmd", "Trigger")]
    request = card("CameraRequest", "Let the portraits speak",
                   f"Point your camera at one of the fifteen portraits and its story plays right over it. "
                   f"{app_name} needs the camera to find the portraits. Nothing is recorded or sent anywhere.",
                   [("AllowButton", "Allow camera", 60, ask)], body_bottom=200)
    refused = card("CameraRefused", "The camera is switched off",
                   f"Without the camera {app_name} cannot find the portraits. Open the settings, allow the camera "
                   f"for {app_name} and come back, or ask again.",
                   [("SettingsButton", "Open settings", 190, [call("Permissions", "OpenAppPermissionsCmd", "Trigger")]),
                    ("RetryButton", "Ask again", 50, ask)], body_bottom=330)
    fade = obj("Fade", [
        rect((0, 0), (1, 1)),
        {"type": "UiImage", "Color": [0, 0, 0, 0]},
        {"type": "UITweenAlpha", "from": 0, "to": 1, "time": 0.8, "tween": "QuadraticInOut",
         "OnPlayFinished": [call(screen, screen, "LoadARCamera")]},
        {"type": "UiEventTrigger", "Entries": [
            {"Kind": "PointerDown", "Callback": [call("Canvas/Fade", "UITweenAlpha", "Play")]},
        ]},
    ], active=False)
    title = obj("Title", [
        rect((0, 0.8), (1, 0.96)),
        {"type": "UiGroup", "Alpha": 0},
        {"type": "UITweenGroupAlpha", "from": 0, "to": 1, "time": 0.6, "tween": "QuadraticOut",
         "OnPlayFinished": [call(screen, screen, "ShowCameraRequestScreen")]},
        {"type": "UiEventTrigger", "Entries": [
            {"Kind": "PointerUp", "Callback": [call("Canvas/Title", "UITweenGroupAlpha", "Play")]},
        ]},
    ], [text("Name", app_name, rect((0, 0), (1, 1)), 84, GOLD, bold=True)])
    canvas = obj("Canvas", [
        {"type": "UiCanvas", "ReferenceResolution": [1920, 1080], "MatchWidthOrHeight": 0.5},
        {"type": "AutoExecuteEvent", "objectsToTrigger": ["Canvas/Title"]},
    ], [
        obj("Background", [rect((0, 0), (1, 1)), {"type": "UiImage", "Color": DARK, "RaycastTarget": False}]),
        title, request, refused, fade,
    ])
    return {"objects": [
        obj("EventSystem", [{"type": "InputRouter"}]),
        obj("OnboardingScene", [{"type": "OnboardingScene"}]),
        obj(screen, [{"type": "PermissionScreen",
                      "screens": ["Canvas/CameraRequest", "Canvas/CameraRefused"],
                      "fadeScreen": "Canvas/Fade", "mainCanvas": "Canvas",
                      "event_SceneToLoad": AR_SCENE, "public_SceneToLoad": AR_SCENE}]),
        obj("Permissions", [
            {"type": "RequestCameraCmd",
             "onSuccess": [call(screen, screen, "CameraRequestSuccess")],
             "onFailure": [call(screen, screen, "CameraRequestFailed")]},
            {"type": "OpenAppPermissionsCmd"},
        ]),
        canvas,
    ]}


def main():
    for build, app_name in BUILDS.items():
        write_json(os.path.join("content", "scenes", build, "Onboarding.json"), onboarding(app_name))


if __name__ == "__main__":
    main()
