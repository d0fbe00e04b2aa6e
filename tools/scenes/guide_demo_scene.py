#!/usr/bin/env python3
"""Writes content/Assets/Scenes/GuideDemo.scene: two panels with an effect between them clipped by a scroll
view, three buttons, and the tutorial overlay (run from the repository root)."""
import json

def rect(x, y, w, h):
    # bottom-left corner at (x, y) of a 1280x720 canvas
    return {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
            "sizeDelta": [w, h], "anchoredPosition": [x, y]}

def full():
    return {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0], "anchoredPosition": [0, 0]}

def image(colour, raycast=False):
    return {"type": "Vantor.Engine.UI.Image", "fields": {"color": colour, "raycastTarget": raycast}}

def text(t, size, colour="#FFFFFF", align="MiddleCenter"):
    return {"type": "Vantor.Engine.UI.Text", "fields": {"text": t, "fontSize": size, "color": colour, "alignment": align, "raycastTarget": False}}

def obj(name, transform, components, children=None):
    o = {"name": name, "transform": transform, "components": components}
    if children: o["children"] = children
    return o

def button(name, label, x, y):
    return obj(name, rect(x, y, 200, 80), [image("#4F7D3A", True), {"type": "Vantor.Engine.UI.Button"}],
               [obj("Label", full(), [text(label, 26)])])

fx = obj("Fx", {"position": [240, 180, 0]}, [
    {"type": "ParticleSystem", "fields": {
        "main": {"startLifetime": 2.5, "startSpeed": 90, "startSize": 34, "startColor": [1, 0.85, 0.3, 1],
                 "simulationSpace": "World", "maxParticles": 400},
        "emission": {"rateOverTime": 70},
        "shape": {"shapeType": "Sphere", "radius": 40}}},
    {"type": "ParticleSystemRenderer", "fields": {"sortingOrder": 5}},
    {"type": "GeneratedSprite", "fields": {"shape": "Disc", "inner": [1, 1, 1, 1], "outer": [1, 1, 1, 0.6], "pixels": 32}},
])

canvas = obj("Canvas", {"type": "Vantor.Engine.UI.RectTransform"}, [
    {"type": "Vantor.Engine.UI.Canvas"},
    {"type": "Vantor.Engine.UI.CanvasScaler", "fields": {"uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720]}},
    {"type": "Vantor.Engine.UI.GraphicRaycaster"},
], [
    obj("Background", full(), [image("#1B2233")]),
    obj("Title", rect(0, 650, 1280, 60), [text("新手引导与界面特效", 32)]),
    obj("PanelUnder", rect(60, 80, 600, 540), [image("#2E5A8C")], [
        obj("Caption", rect(0, 490, 600, 44), [text("下层面板 · 滚动视图里的特效", 22)]),
        obj("Scroll", rect(60, 100, 480, 360), [image("#16263B"), {"type": "Vantor.Engine.UI.RectMask2D"},
                                               {"type": "RectClipParticle"}], [fx]),
    ]),
    obj("PanelOver", rect(380, 250, 360, 140), [
        {"type": "Vantor.Engine.UI.Canvas", "fields": {"overrideSorting": True, "sortingOrder": 10}},
        image("#C8803A"),
    ], [obj("Caption", full(), [text("上层面板", 26)])]),
    button("ButtonA", "按钮 A", 920, 500),
    button("ButtonB", "按钮 B", 920, 360),
    button("ButtonC", "按钮 C", 920, 220),
    obj("Status", rect(780, 100, 480, 60), [text("请点击高亮的按钮", 24, "#E8E8E8")]),
    # the tutorial layer sits above every panel and effect
    obj("Guide", full(), [
        {"type": "Vantor.Engine.UI.Canvas", "fields": {"overrideSorting": True, "sortingOrder": 100}},
        image("#00000000", True),
        {"type": "RectGuide"},
        {"type": "CircleGuide"},
        {"type": "GuideController"},
        {"type": "GuideUIState"},
    ]),
])

events = obj("EventSystem", {}, [{"type": "Vantor.Engine.UI.EventSystem"}])
starter = obj("Starter", {}, [{"type": "Vantor.DemoSceneStarter", "fields": {"module": "GuideDemo"}}])

with open("content/Assets/Scenes/GuideDemo.scene", "w", encoding="utf-8") as f:
    f.write("// The tutorial guide and UI effects demo: a dark overlay with a hole over one button (only it takes clicks),\n"
            "// and a particle effect between two panels, cut at the edge of the scroll view that holds it.\n")
    json.dump({"objects": [canvas, events, starter]}, f, ensure_ascii=False, indent=1)
    f.write("\n")
