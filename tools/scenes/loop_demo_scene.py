#!/usr/bin/env python3
"""Writes content/Assets/Scenes/LoopDemo.scene: a 2D fighter in a small 3D yard seen through a camera brain with two
virtual cameras (left), a staggered grid of cards and a horizontal list (right), buttons, all driven by LoopDemo.lua
(run from the repository root)."""
import json

def rt(amin, amax, pivot, size, pos):
    return {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": amin, "anchorMax": amax, "pivot": pivot,
            "sizeDelta": size, "anchoredPosition": pos}

def rect(x, y, w, h):
    # bottom-left corner at (x, y) of a 1280x720 canvas
    return rt([0, 0], [0, 0], [0, 0], [w, h], [x, y])

def rect_r(xr, y, w, h):
    # bottom-right corner xr from the canvas's right edge, y from its bottom: the right side follows wide windows
    return rt([1, 0], [1, 0], [1, 0], [w, h], [-xr, y])

def top_bar(h):
    return rt([0, 1], [1, 1], [0.5, 1], [0, h], [0, 0])

def full():
    return rt([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])

def top_left(x, y, w, h):
    # (x, y) from the parent's top-left corner, y down
    return rt([0, 1], [0, 1], [0, 1], [w, h], [x, -y])

def image(colour, raycast=False):
    return {"type": "Vantor.Engine.UI.Image", "fields": {"color": colour, "raycastTarget": raycast}}

def text(t, size, colour="#FFFFFF", align="MiddleCenter", rich=False):
    f = {"text": t, "fontSize": size, "color": colour, "alignment": align, "raycastTarget": False}
    if rich: f["supportRichText"] = True
    return {"type": "Vantor.Engine.UI.Text", "fields": f}

def obj(name, transform, components, children=None, active=True):
    o = {"name": name, "transform": transform, "components": components}
    if not active: o["active"] = False
    if children: o["children"] = children
    return o

def button(name, label, x, y, colour):
    return obj(name, rect(x, y, 170, 56), [image(colour, True), {"type": "Vantor.Engine.UI.Button"}],
               [obj("Label", full(), [text(label, 24)])])

def view(name, xr, y, w, h, kind, fields, prefabs):
    path = "LoopCanvas/" + name
    return obj(name, rect_r(xr, y, w, h), [
        image("#20283A", True),
        {"type": "Vantor.Engine.UI.RectMask2D"},
        {"type": "Vantor.Engine.UI.ScrollRect", "fields": {"content": path + "/Content", "decelerationRate": 0.2}},
        {"type": kind, "fields": fields},
    ], [obj("Content", rect(0, 0, w, h), [])] + prefabs)

# a card of the staggered grid: its height comes from Lua; the parts hang from its top and bottom edges
card = obj("Card", top_left(0, 0, 210, 160), [image("#34405A", True), {"type": "Vantor.Engine.UI.Button"}], [
    obj("Rarity", rt([0, 1], [1, 1], [0.5, 1], [0, 4], [0, 0]), [image("#FFD24A")]),
    obj("Icon", top_left(10, 12, 40, 40), [image("#6FA8FF")]),
    obj("Title", rt([0, 1], [1, 1], [0, 1], [-64, 40], [58, -12]), [text("卡牌", 18, "#FFFFFF", "MiddleLeft", True)]),
    obj("Body", rt([0, 0], [1, 1], [0.5, 0.5], [-20, -90], [0, -14]), [text("", 16, "#C9D4E8", "UpperLeft", True)]),
    obj("Stars", rt([0, 0], [1, 0], [0, 0], [-20, 26], [10, 4]), [text("★", 18, "#FFD24A", "MiddleLeft")]),
], active=False)

hero = obj("Hero", top_left(0, 0, 120, 150), [image("#2E3A52", True), {"type": "Vantor.Engine.UI.Button"}], [
    obj("Portrait", top_left(20, 12, 80, 80), [image("#8FD18B")]),
    obj("Name", rt([0, 0], [1, 0], [0.5, 0], [0, 30], [0, 28]), [text("英雄", 18)]),
    obj("Level", rt([0, 0], [1, 0], [0.5, 0], [0, 24], [0, 4]), [text("Lv.1", 15, "#FFD24A")]),
], active=False)

event = obj("Event", top_left(0, 0, 250, 150), [image("#5A3A6E")], [
    obj("Headline", rt([0, 1], [1, 1], [0.5, 1], [-20, 40], [0, -10]), [text("活动", 22, "#FFE28A", "MiddleLeft", True)]),
    obj("Detail", rt([0, 0], [1, 1], [0.5, 0.5], [-20, -70], [0, -15]), [text("", 16, "#EADCF5", "UpperLeft", True)]),
], active=False)

canvas = obj("LoopCanvas", {"type": "Vantor.Engine.UI.RectTransform"}, [
    {"type": "Vantor.Engine.UI.Canvas"},
    {"type": "Vantor.Engine.UI.CanvasScaler", "fields": {"uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "screenMatchMode": "Expand"}},
    {"type": "Vantor.Engine.UI.GraphicRaycaster"},
], [
    obj("TitleBar", top_bar(50), [image("#141A26")]),
    obj("Title", top_bar(50), [text("循环列表与骨骼动画", 30)]),
    # the panel stands on the bottom-right and reaches up to the title bar; the yard's camera draws left of it (Lua)
    obj("RightPanel", rt([1, 0], [1, 1], [1, 0], [694, -50], [0, 0]), [image("#1A2030")]),
    obj("WallCaption", rect_r(20, 632, 660, 34), [text("瀑布流卡牌 · 1000 张（拖动或滚轮）", 20, "#9FB3D1", "MiddleLeft")]),
    view("Wall", 14, 196, 666, 432, "Vantor.Engine.UI.Recycling.LoopStaggeredGridView",
         {"columnCount": 3, "columnPadding": 8, "itemPadding": 8, "extraMargin": 60}, [card]),
    obj("StripCaption", rect_r(20, 164, 660, 30), [text("横向列表 · 英雄与活动", 20, "#9FB3D1", "MiddleLeft")]),
    view("Strip", 14, 8, 666, 154, "Vantor.Engine.UI.Recycling.LoopListView",
         {"arrangeType": "LeftToRight", "extraMargin": 60}, [hero, event]),
    obj("Status", rect(16, 92, 556, 40), [text("待机中 · 近景镜头", 22, "#E8E8E8", "MiddleLeft")]),
    button("Idle", "待机", 16, 24, "#3A6E8C"),
    button("Attack", "攻击", 200, 24, "#A04A3A"),
    button("SwitchCamera", "切换镜头", 384, 24, "#4F7D3A"),
])

def mesh(name, kind, size, pos, material, rotation=None):
    t = {"position": pos}
    if rotation: t["rotation"] = rotation
    return obj(name, t, [
        {"type": "MeshFilter"},
        {"type": "MeshRenderer", "fields": {"sharedMaterial": material}},
        {"type": "PrimitiveMesh", "fields": {"type": kind, "size": size}},
    ])

world = [
    obj("Main Camera", {"position": [0, 1.5, -4]}, [
        {"type": "Camera", "fields": {"fieldOfView": 50, "clearFlags": "SolidColor", "backgroundColor": "#24344A", "rect": [0, 0, 0.458, 1]}},
        {"type": "Vantor.Engine.CameraBrain", "fields": {"defaultBlend": 1.2}},
    ]),
    obj("Sun", {"rotation": [50, -30, 0]}, [{"type": "Light", "fields": {"type": "Directional", "intensity": 1.1}}]),
    mesh("Ground", "Plane", 14, [0, 0, 2], "Assets/Materials/World3D/Ground"),
    mesh("CrateLeft", "Cube", 1, [-2.2, 0.5, 2.5], "Assets/Materials/World3D/Brick", [0, 20, 0]),
    mesh("CrateRight", "Cube", 0.8, [2.4, 0.4, 1.2], "Assets/Materials/World3D/Stone", [0, -15, 0]),
    mesh("Pillar", "Cube", 1.2, [0.8, 0.6, 5], "Assets/Materials/World3D/Brick"),
    obj("Fighter", {"position": [0, 0, 0]}, [
        {"type": "Vantor.Engine.Skeleton2D.SkeletonAnimation", "fields": {"skeletonDataAsset": "Assets/Skeletons/Hero.skeleton", "initialAnimation": "idle", "scale": 0.01}},
    ], [obj("Focus", {"position": [0, 1.3, 0]}, [])]),
    obj("CloseShot", {"position": [0.4, 1.5, -3.4]}, [
        {"type": "Vantor.Engine.VirtualCamera", "fields": {"Priority": 20, "Follow": "Fighter/Focus", "LookAt": "Fighter/Focus", "followOffset": [0.5, 0.2, -3.3], "m_Lens": {"FieldOfView": 50, "NearClipPlane": 0.1, "FarClipPlane": 200}}},
    ]),
    obj("WideShot", {"position": [4.5, 4.2, -7.5]}, [
        {"type": "Vantor.Engine.VirtualCamera", "fields": {"Priority": 10, "LookAt": "Fighter/Focus", "m_Lens": {"FieldOfView": 42, "NearClipPlane": 0.1, "FarClipPlane": 200}}},
    ]),
]

events = obj("EventSystem", {}, [{"type": "Vantor.Engine.UI.EventSystem"}])
starter = obj("Starter", {}, [{"type": "Vantor.DemoSceneStarter", "fields": {"module": "LoopDemo"}}])

with open("content/Assets/Scenes/LoopDemo.scene", "w", encoding="utf-8") as f:
    f.write("// Recycling views and the 2D skeleton: a waterfall of 1,000 cards and a horizontal list on the right, a\n"
            "// fighter seen by a camera brain blending between two virtual cameras on the left (LoopDemo.lua).\n")
    json.dump({"objects": world + [canvas, events, starter]}, f, ensure_ascii=False, indent=1)
    f.write("\n")
