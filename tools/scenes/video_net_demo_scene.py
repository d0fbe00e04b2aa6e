# Writes content/Assets/Scenes/VideoNetDemo.scene (run from anywhere: python3 tools/scenes/video_net_demo_scene.py).
import json
def rt(size, pos, anchor_full=False, pivot=None):
    t = {"type": "Vantor.Engine.UI.RectTransform"}
    if anchor_full:
        t.update({"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]})
    else:
        t.update({"sizeDelta": size, "anchoredPosition": pos})
    if pivot: t["pivot"] = pivot
    return t
def text(name, s, size, pos, font=26, align="MiddleCenter", color="#FFFFFF"):
    return {"name": name, "transform": rt(size, pos), "components": [{"type": "Vantor.Engine.UI.Text", "fields": {"text": s, "fontSize": font, "alignment": align, "color": color, "raycastTarget": False}}]}
def button(name, label, size, pos, color):
    return {"name": name, "transform": rt(size, pos), "components": [{"type": "Vantor.Engine.UI.Image", "fields": {"color": color}}, {"type": "Vantor.Engine.UI.Button"}],
            "children": [{"name": "Label", "transform": rt(None, None, True), "components": [{"type": "Vantor.Engine.UI.Text", "fields": {"text": label, "fontSize": 26, "alignment": "MiddleCenter", "color": "#FFFFFF", "raycastTarget": False}}]}]}
def panel(name, size, pos, color, pivot=None):
    return {"name": name, "transform": rt(size, pos, pivot=pivot), "components": [{"type": "Vantor.Engine.UI.Image", "fields": {"color": color, "raycastTarget": False}}]}

canvas = {
  "name": "VideoNetCanvas",
  "transform": {"type": "Vantor.Engine.UI.RectTransform"},
  "components": [
    {"type": "Vantor.Engine.UI.Canvas", "fields": {"sortingOrder": 0}},
    {"type": "Vantor.Engine.UI.CanvasScaler", "fields": {"uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}},
    {"type": "Vantor.Engine.UI.GraphicRaycaster"},
  ],
  "children": [
    {"name": "Background", "transform": rt(None, None, True), "components": [{"type": "Vantor.Engine.UI.Image", "fields": {"color": "#1E2430", "raycastTarget": False}}]},
    text("Title", "视频与网络", [1000, 70], [0, 300], font=42),
    text("VideoHeading", "开场动画（Motion JPEG + PCM）", [560, 40], [-320, 240], font=24, color="#C8D0E0"),
    {"name": "Screen", "transform": rt([528, 297], [-320, 70]),
     "components": [
       {"type": "Vantor.Engine.UI.RawImage", "fields": {"color": "#FFFFFF", "raycastTarget": False}},
       {"type": "Vantor.Engine.VideoPlayer", "fields": {"playOnAwake": False, "isLooping": True, "renderMode": "RawImage", "targetRawImage": "VideoNetCanvas/Screen"}},
     ]},
    panel("ProgressBack", [528, 10], [-584, -92], "#3A4356", pivot=[0, 0.5]),
    panel("ProgressBar", [0, 10], [-584, -92], "#F0B94A", pivot=[0, 0.5]),
    text("Progress", "准备中……", [560, 36], [-320, -124], font=22),
    button("PlayButton", "播放", [160, 56], [-500, -190], "#27AE60"),
    button("PauseButton", "暂停", [160, 56], [-320, -190], "#D35400"),
    button("StopButton", "停止", [160, 56], [-140, -190], "#8E44AD"),
    button("LoopButton", "循环：开", [200, 48], [-320, -256], "#34495E"),
    text("NetHeading", "网络请求（本地更新服务器）", [520, 40], [330, 240], font=24, color="#C8D0E0"),
    button("GetButton", "获取版本文件", [240, 56], [200, 170], "#2980B9"),
    button("FileButton", "下载到文件", [240, 56], [460, 170], "#16A085"),
    button("PostButton", "提交表单", [240, 56], [200, 100], "#C0392B"),
    button("MissingButton", "请求不存在的文件", [240, 56], [460, 100], "#7F8C8D"),
    text("NetUrl", "", [560, 36], [330, 40], font=18, color="#9AA5B8"),
    text("NetStatus", "点一个按钮发出请求", [560, 40], [330, 0], font=24),
    text("NetProgress", "", [560, 36], [330, -40], font=20, color="#C8D0E0"),
    text("NetBody", "", [560, 150], [330, -140], font=18, align="UpperLeft", color="#E0E6F0"),
  ],
}
scene = {"objects": [canvas,
  {"name": "EventSystem", "components": [{"type": "Vantor.Engine.UI.EventSystem"}]},
  {"name": "Starter", "transform": {}, "components": [{"type": "Vantor.DemoSceneStarter", "fields": {"module": "VideoNetDemo"}}]}]}
out = "// The video and web demo: the opening movie on a raw image with play, pause, stop and a progress line;\n// web requests to the local update server with their status and the first bytes of the answer.\n" + json.dumps(scene, ensure_ascii=False, indent=1) + "\n"
import os; open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "../../content/Assets/Scenes/VideoNetDemo.scene"), "w").write(out)
