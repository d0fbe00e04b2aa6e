#!/usr/bin/env python3
"""Writes the game's own screens (run from the repository root):
  content/Assets/Scenes/GameHome.scene    the home base: the hex map of HomeDemo.scene under the game's interface
                                          (profile, edit tools, ad reward, music/sound switches, chat panel)
  content/Assets/Scenes/GameHeroes.scene  the hero list (a recycling table of rich text rows with icons) and the
                                          hero detail (a carousel of the heroes, the picked hero's stats, 出战)
  content/Assets/Scenes/GameBattle.scene  the battle stage and the result screen (health bars, level bars)
The Lua module GameFlow drives all three."""
import json
import os

SCENES = os.path.join("content", "Assets", "Scenes")
ICONS = [f"Assets/Sprites/Heroes/hero{i}.png" for i in range(1, 7)]
FACES = [f"Assets/Sprites/Emoji/face{i}.png" for i in range(8)]


def rect(x, y, w, h):
    # bottom-left corner at (x, y) of a 1280x720 canvas
    return {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0],
            "sizeDelta": [w, h], "anchoredPosition": [x, y]}


def full(inset=0):
    return {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1],
            "sizeDelta": [-2 * inset, -2 * inset], "anchoredPosition": [0, 0]}


def image(colour, raycast=False):
    return {"type": "Vantor.Engine.UI.Image", "fields": {"color": colour, "raycastTarget": raycast}}


def text(t, size, colour="#FFFFFF", align="MiddleCenter"):
    return {"type": "Vantor.Engine.UI.Text", "fields": {"text": t, "fontSize": size, "color": colour, "alignment": align, "raycastTarget": False}}


def rich(t, size, faces, colour="#FFFFFF", align="MiddleLeft"):
    return {"type": "TText", "fields": {"text": t, "fontSize": size, "color": colour, "alignment": align,
                                        "_facePackage": faces, "raycastTarget": False}}


def obj(name, transform, components, children=None, active=True):
    o = {"name": name, "transform": transform, "components": components}
    if children:
        o["children"] = children
    if not active:
        o["active"] = False
    return o


def button(name, label, x, y, w=150, h=52, colour="#3D6FB6", size=22):
    return obj(name, rect(x, y, w, h), [image(colour, True), {"type": "TButton", "fields": {"AudioId": "1001"}}],
               [obj("Label", full(), [text(label, size)])])


def toggle(root, name, label, x, y):
    path = f"{root}/{name}"
    return obj(name, rect(x, y, 150, 44), [image("#2C3A57", True), {"type": "TToggle", "fields": {
        "graphic": f"{path}/Box/Check", "isOn": True, "AudioIdOne": "1058", "AudioCancle": "2167",
        "SelectColor": "#FFFFFF", "NoSelectColor": "#8E95A3", "ToggleLabel": f"{path}/Label",
        "SelectNode": f"{path}/On", "NoSelectNode": f"{path}/Off"}}], [
        obj("Box", rect(8, 7, 30, 30), [image("#44506A")], [obj("Check", full(4), [image("#5FD38D")])]),
        obj("Label", rect(42, 2, 60, 40), [text(label, 22)]),
        obj("On", rect(102, 2, 40, 40), [text("开", 20, "#5FD38D")]),
        obj("Off", rect(102, 2, 40, 40), [text("关", 20, "#E06C75")]),
    ])


def canvas(name, children, extra=()):
    return obj(name, {"type": "Vantor.Engine.UI.RectTransform"}, [
        {"type": "Vantor.Engine.UI.Canvas", "fields": {"sortingOrder": 10}},
        {"type": "Vantor.Engine.UI.CanvasScaler", "fields": {"uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}},
        {"type": "Vantor.Engine.UI.GraphicRaycaster"},
        *extra,
    ], children)


def starter():
    return obj("DemoStarter", {}, [{"type": "Vantor.DemoSceneStarter", "fields": {"module": "GameFlow"}}])


def event_system():
    return obj("EventSystem", {}, [{"type": "Vantor.Engine.UI.EventSystem"}])


def read(path):
    with open(path, encoding="utf-8") as f:
        body = "\n".join(l for l in f.read().split("\n") if not l.strip().startswith("//"))
    return json.loads(body)


def write(name, header, objects):
    with open(os.path.join(SCENES, name), "w", encoding="utf-8") as f:
        f.write("".join("// " + l + "\n" for l in header.split("\n")))
        f.write(json.dumps({"objects": objects}, ensure_ascii=False, indent=1))
        f.write("\n")


# ----- home -----
home_map = [o for o in read(os.path.join(SCENES, "HomeDemo.scene"))["objects"] if o["name"] in ("Sun", "Main Camera", "Backdrop", "SLGBrickNode")]
R = "GameCanvas"
home_ui = canvas(R, [
    obj("TopBar", {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 100], "anchoredPosition": [0, 0]}, [image("#141C2BE0")]),
    obj("Title", rect(176, 660, 90, 50), [text("家园", 34, "#F4D35E", "MiddleLeft")]),
    obj("Profile", rect(262, 662, 530, 44), [text("", 18, "#FFFFFF", "MiddleLeft")]),
    obj("Status", rect(24, 624, 760, 34), [text("连接中……", 20, "#BDC3C7", "MiddleLeft")]),
    obj("Mode", rect(800, 624, 460, 34), [text("浏览中", 20, "#7FDBFF", "MiddleRight")]),
    toggle(R, "MusicToggle", "音乐", 800, 664),
    toggle(R, "SoundToggle", "音效", 960, 664),
    button("AdButton", "看广告领金币", 1116, 664, 150, 44, "#D35400", 20),
    obj("BottomBar", {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 80], "anchoredPosition": [0, 0]}, [image("#141C2BE0")]),
    obj("BuildingsBg", rect(0, 80, 1280, 30), [image("#141C2BB0")]),
    obj("Buildings", rect(24, 82, 1000, 26), [text("", 16, "#CFD8DC", "MiddleLeft")]),
    obj("MainBar", rect(0, 0, 1280, 80), [], [
        button("EditButton", "编辑", 24, 14),
        button("HeroesButton", "英雄", 190, 14, colour="#8E44AD"),
        button("ChatButton", "聊天", 356, 14, colour="#16A085"),
        button("BackViewButton", "回到全景", 522, 14, colour="#556070"),
    ]),
    obj("EditBar", rect(0, 0, 1280, 80), [], [
        button("PlaceResource", "放置资源厂", 24, 14, 160),
        button("PlaceScience", "放置科技楼", 196, 14, 160),
        button("MoveTool", "移动", 368, 14, 120, colour="#556070"),
        button("RemoveTool", "拆除", 500, 14, 120, colour="#A04040"),
        button("FinishButton", "完成", 1100, 14, 156, colour="#27AE60"),
        button("CancelButton", "取消", 932, 14, 156, colour="#7F8C8D"),
    ], active=False),
    obj("ChatPanel", rect(700, 96, 560, 516), [image("#1E2430F0", True)], [
        obj("Caption", rect(0, 470, 560, 40), [text("聊天", 24)]),
        obj("Chat", rect(16, 80, 528, 384), [rich("", 20, FACES, align="UpperLeft")]),
        obj("ChatInput", rect(16, 16, 260, 48), [image("#F4F4F4", True), {"type": "TInputField", "fields": {
            "textComponent": f"{R}/ChatPanel/ChatInput/Text", "placeholder": f"{R}/ChatPanel/ChatInput/Placeholder",
            "contentType": "Standard", "characterLimit": 40}}], [
            obj("Text", full(6), [rich("", 20, FACES, "#202020")]),
            obj("Placeholder", full(6), [text("说点什么……", 20, "#8A8A8A", "MiddleLeft")]),
        ]),
        button("SendButton", "发送", 284, 16, 80, 48, "#2980B9"),
        button("EmojiButton", "发表情", 372, 16, 90, 48, "#8E44AD"),
        button("CloseChat", "关闭", 470, 16, 74, 48, "#7F8C8D"),
    ], active=False),
], extra=[{"type": "AdTap"}])
write("GameHome.scene", "The game's home base: the hex map (as in HomeDemo.scene) with the player's layout from the game server,\n"
      "editing saved with 完成, walking characters, the ad reward, music and sound switches and the chat panel.\n"
      "Written by tools/scenes/game_flow_scenes.py; driven by the Lua module GameFlow.",
      home_map + [home_ui, event_system(), starter()])

# ----- heroes -----
R = "HeroCanvas"
cell = obj("cell_tpl", rect(0, 0, 900, 64), [image("#34405A", True), {"type": "Vantor.Engine.UI.Button"}], [
    obj("label", rect(14, 0, 870, 64), [rich("", 22, ICONS)]),
], active=False)
card = obj("card", {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [170, 220], "anchoredPosition": [0, 0]},
           [image("#3A4A6B")], [
    obj("face", {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [150, 130], "anchoredPosition": [0, 30]}, [rich("", 96, ICONS, align="MiddleCenter")]),
    obj("name", {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [160, 44], "anchoredPosition": [0, -78]}, [text("", 24)]),
], active=False)
heroes_ui = canvas(R, [
    obj("Background", full(), [image("#1B2233")]),
    obj("ListPanel", full(), [], [
        obj("Title", rect(0, 640, 1280, 60), [text("英雄", 36, "#F4D35E")]),
        obj("Hint", rect(0, 604, 1280, 32), [text("点一位英雄，看他的详情", 20, "#9FB3C8")]),
        obj("HeroTable", rect(190, 110, 900, 480), [image("#2A3140", True), {"type": "Vantor.Engine.UI.RectMask2D"},
                                                    {"type": "Lui.LTableView", "fields": {"direction": "VERTICAL", "inertanceEnable": True}}], [
            obj("container", rect(0, 0, 900, 480), [], [cell]),
        ]),
        button("HomeButton", "返回家园", 565, 30, 150, 56, "#27AE60"),
    ]),
    obj("DetailPanel", full(), [], [
        obj("Title", rect(0, 640, 1280, 60), [text("英雄详情", 36, "#F4D35E")]),
        obj("Carousel", {"type": "Vantor.Engine.UI.RectTransform", "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [1000, 260], "anchoredPosition": [0, 150]},
            [image("#FFFFFF05", True), {"type": "Orvane.UI.Rotary3DList", "fields": {"rotaryType": "Horizontal", "spacing": 30, "maxScale": 1, "minScale": 0.55}}], [card]),
        button("PrevHero", "上一个", 60, 390, 130, 60, "#3E5F8A"),
        button("NextHero", "下一个", 1090, 390, 130, 60, "#3E5F8A"),
        obj("StatsPanel", rect(290, 110, 700, 200), [image("#2A3140")], [
            obj("Stats", rect(20, 10, 660, 180), [rich("", 24, ICONS, align="MiddleLeft")]),
        ]),
        button("FightButton", "出战", 1010, 170, 200, 70, "#C0392B", 30),
        button("ListButton", "返回列表", 565, 30, 150, 56, "#556070"),
    ], active=False),
])
write("GameHeroes.scene", "The game's hero list (a recycling table of rich text rows with the heroes' icons) and hero detail (a carousel\n"
      "of the heroes with the picked one's stats and 出战). Written by tools/scenes/game_flow_scenes.py; driven by GameFlow.",
      [heroes_ui, event_system(), starter()])

# ----- battle and result -----
R = "ResultCanvas"


def result_row(i):
    y = 256 - i * 86
    p = f"{R}/Result/Panel/Hero{i}"
    return obj(f"Hero{i}", rect(40, y, 740, 76), [image("#26304A")], [
        obj("Name", rect(12, 38, 200, 34), [text("", 22, "#FFFFFF", "MiddleLeft")]),
        obj("HpBg", rect(12, 10, 200, 20), [image("#0D0D0D")], [
            obj("Fill", full(2), [{"type": "Vantor.Engine.UI.Image", "fields": {"color": "#4CD964", "type": "Filled", "fillMethod": "Horizontal", "fillAmount": 1, "raycastTarget": False}}]),
        ]),
        obj("HpText", rect(220, 6, 140, 28), [text("", 18, "#BFD7BF", "MiddleLeft")]),
        obj("Level", rect(370, 38, 100, 34), [text("LV.1", 22, "#FFFFFF", "MiddleLeft")]),
        obj("LvBg", rect(370, 12, 250, 18), [image("#0D0D0D")], [
            obj("Fill", full(2), [{"type": "Vantor.Engine.UI.Image", "fields": {"color": "#4DA6FF", "type": "Filled", "fillMethod": "Horizontal", "fillAmount": 0, "raycastTarget": False}}]),
        ]),
        obj("Gain", rect(480, 38, 250, 34), [text("", 20, "#F4D35E", "MiddleLeft")]),
        obj("LvUp", rect(630, 6, 100, 30), [text("升级！", 22, "#FF7F50")], active=False),
    ]) | {"components": [image("#26304A"), {"type": "ResultHeadLvUp", "fields": {"barImage": f"{p}/LvBg/Fill", "label": f"{p}/Level", "speed": 1.5}}]}


result_ui = canvas(R, [
    obj("Result", full(), [], [
        obj("Shade", full(), [image("#000000A0", True)]),
        obj("Panel", rect(240, 90, 820, 540), [image("#182036")], [
            obj("Title", rect(0, 476, 820, 56), [text("战斗结算", 34, "#F4D35E")]),
            obj("Outcome", rect(0, 420, 820, 56), [text("", 44, "#FFD700")]),
            obj("Reward", rect(0, 346, 820, 36), [text("", 22, "#FFFFFF")]),
            result_row(0), result_row(1), result_row(2),
            button("HomeButton", "返回家园", 335, 16, 150, 52, "#27AE60"),
        ]),
    ], active=False),
])
battle_ui = canvas("BattleUi", [
    button("SkipButton", "跳过", 1110, 24, 140, 52, "#556070"),
])
write("GameBattle.scene", "The game's battle: the stage of BattleDemoStage plays out the fight the server resolved, then the result screen\n"
      "(战斗结算) shows each hero's health, the experience gained and the level bar. Written by tools/scenes/game_flow_scenes.py;\n"
      "driven by GameFlow.",
      [obj("BattleStage", {}, [{"type": "BattleDemoStage"}]), battle_ui, result_ui, event_system(), starter()])
