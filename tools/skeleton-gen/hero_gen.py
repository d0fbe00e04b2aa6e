#!/usr/bin/env python3
"""Draws the parts of the 2D fighter (content/Assets/Skeletons/Hero/*.png with their .png.sprite pivots) and writes
its skeleton, content/Assets/Skeletons/Hero.skeleton, with an idle and an attack animation.
Run from the repository root: python3 tools/skeleton-gen/hero_gen.py"""
import json, math, os, struct, zlib

OUT = os.path.join("content", "Assets", "Skeletons", "Hero")

def png(w, h, rows):
    # rows from the top down, as PNG stores them
    raw = b"".join(b"\0" + bytes(c for p in row for c in p) for row in rows)
    chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

def shade(c, k):
    return tuple(max(0, min(255, int(v * k))) for v in c)

def capsule(w, h, colour, edge=(20, 20, 28)):
    r = w / 2
    def px(x, y):
        cx, cy = x + .5, y + .5
        yy = min(max(cy, r), h - r)
        d = math.hypot(cx - r, cy - yy)
        if d > r: return (0, 0, 0, 0)
        if d > r - 2: return edge + (255,)
        return shade(colour, 1.15 - 0.3 * (cx / w)) + (255,)
    return w, h, px

def body(w, h):
    def px(x, y):
        cx, cy = x + .5, y + .5
        # a tunic narrowing to the waist, a belt
        half = w / 2 - 2 - 6 * (cy / h)
        if abs(cx - w / 2) > half: return (0, 0, 0, 0)
        if abs(cx - w / 2) > half - 2 or cy < 2 or cy > h - 2: return (20, 20, 28, 255)
        if h - 22 < cy < h - 14: return (120, 80, 40, 255)
        return shade((52, 104, 196), 1.2 - 0.4 * (cx / w)) + (255,)
    return w, h, px

def head(n):
    def px(x, y):
        cx, cy = x + .5 - n / 2, y + .5 - n / 2
        d = math.hypot(cx, cy)
        if d > n / 2: return (0, 0, 0, 0)
        if d > n / 2 - 2: return (20, 20, 28, 255)
        if cy < -n / 2 + 14: return (60, 40, 30, 255)                 # hair
        if abs(cy + 2) < 3 and 6 < cx < 12: return (20, 20, 28, 255)  # the eye, facing right
        return shade((240, 200, 160), 1.1 - 0.2 * ((cx + n / 2) / n)) + (255,)
    return n, n, px

def sword(w, h):
    def px(x, y):
        cx, cy = x + .5, y + .5
        if cy > h - 16:                                   # the grip and the guard at the bottom
            if h - 16 < cy < h - 11: return (200, 170, 60, 255)
            return (110, 70, 40, 255) if abs(cx - w / 2) < 3 else (0, 0, 0, 0)
        half = (w / 2 - 2) * min(1, (cy + 2) / 10)        # a pointed tip at the top
        if abs(cx - w / 2) > half: return (0, 0, 0, 0)
        return shade((210, 220, 235), 1.1 - 0.3 * (cx / w)) + (255,)
    return w, h, px

parts = {
    # name: (drawing, pivot)
    "body": (body(54, 92), [0.5, 0]),
    "head": (head(52), [0.5, 0.1]),
    "arm": (capsule(18, 64, (240, 200, 160)), [0.5, 0.9]),
    "armDark": (capsule(18, 64, (190, 150, 120)), [0.5, 0.9]),
    "leg": (capsule(22, 100, (70, 70, 90)), [0.5, 0.95]),
    "legDark": (capsule(22, 100, (50, 50, 66)), [0.5, 0.95]),
    "sword": (sword(14, 96), [0.5, 0.08]),
}

os.makedirs(OUT, exist_ok=True)
for name, ((w, h, px), pivot) in parts.items():
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png(w, h, [[px(x, y) for x in range(w)] for y in range(h)]))
    with open(os.path.join(OUT, name + ".png.sprite"), "w") as f:
        json.dump({"pivot": pivot, "pixelsPerUnit": 100}, f)
        f.write("\n")

skeleton = {
    "defaultMix": 0.15,
    "bones": [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": 100},
        {"name": "torso", "parent": "hip"},
        {"name": "head", "parent": "torso", "y": 88},
        {"name": "armB", "parent": "torso", "x": -12, "y": 80, "rotation": -8},
        {"name": "armF", "parent": "torso", "x": 12, "y": 80, "rotation": 8},
        {"name": "hand", "parent": "armF", "y": -56, "rotation": -75},
        {"name": "legB", "parent": "hip", "x": -11, "y": 4},
        {"name": "legF", "parent": "hip", "x": 11, "y": 4},
    ],
    # back to front
    "slots": [
        {"name": "armB", "bone": "armB", "attachment": "armDark"},
        {"name": "legB", "bone": "legB", "attachment": "legDark"},
        {"name": "body", "bone": "torso", "attachment": "body"},
        {"name": "legF", "bone": "legF", "attachment": "leg"},
        {"name": "head", "bone": "head", "attachment": "head"},
        {"name": "sword", "bone": "hand", "attachment": "sword"},
        {"name": "armF", "bone": "armF", "attachment": "arm"},
    ],
    "attachments": {n: "Assets/Skeletons/Hero/" + n + ".png" for n in parts},
    "animations": {
        "idle": {"duration": 1.2, "bones": {
            "hip": {"translate": [[0, 0, 0], [0.6, 0, -5], [1.2, 0, 0]]},
            "head": {"rotate": [[0, 0], [0.6, 4], [1.2, 0]]},
            "armF": {"rotate": [[0, 0], [0.6, 6], [1.2, 0]]},
            "armB": {"rotate": [[0, 0], [0.6, -6], [1.2, 0]]},
        }},
        "attack": {"duration": 0.7, "bones": {
            "torso": {"rotate": [[0, 0], [0.2, 8], [0.35, -12], [0.7, 0]]},
            "armF": {"rotate": [[0, 0], [0.2, 150], [0.35, 60], [0.5, 40], [0.7, 0]]},
            "hand": {"rotate": [[0, 0], [0.2, -30], [0.35, -70], [0.7, 0]]},
            "legF": {"rotate": [[0, 0], [0.2, 12], [0.35, 20], [0.7, 0]]},
            "hip": {"translate": [[0, 0, 0], [0.2, -6, -4], [0.35, 14, -8], [0.7, 0, 0]]},
        }, "events": [{"time": 0.35, "name": "hit", "int": 1}]},
    },
}
with open(os.path.join("content", "Assets", "Skeletons", "Hero.skeleton"), "w") as f:
    f.write("// The demo's 2D fighter (written by tools/skeleton-gen/hero_gen.py): idle, and a sword attack whose\n"
            "// event \"hit\" marks the blow.\n")
    json.dump(skeleton, f, indent=1)
    f.write("\n")
print("wrote", OUT)
