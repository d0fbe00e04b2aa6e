#!/usr/bin/env python3
"""Draws the window icon (content/Resources/icon.png, 64x64 RGBA): a rounded dark tile with a green "V".
Run from the repository root: python3 tools/icon-gen/icon_gen.py"""
import math, struct, zlib, os

N = 64

def inside_rounded(x, y, r=12):
    cx = min(max(x, r), N - 1 - r)
    cy = min(max(y, r), N - 1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def dist_to_segment(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))

def pixel(x, y):
    if not inside_rounded(x, y):
        return (0, 0, 0, 0)
    # the "V": two strokes meeting at the bottom
    d = min(dist_to_segment(x + .5, y + .5, 16, 14, 32, 50), dist_to_segment(x + .5, y + .5, 48, 14, 32, 50))
    if d < 5.5:
        a = max(0.0, min(1.0, 5.5 - d))
        g = (40, 180, 100)
        b = (32, 36, 48)
        return tuple(int(b[i] + (g[i] - b[i]) * a) for i in range(3)) + (255,)
    shade = 40 + int(12 * (1 - y / N))
    return (shade - 8, shade - 4, shade + 8, 255)

def png(w, h, rows):
    raw = b"".join(b"\0" + bytes(c for p in row for c in p) for row in rows)
    chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

out = os.path.join("content", "Resources", "icon.png")
with open(out, "wb") as f:
    f.write(png(N, N, [[pixel(x, y) for x in range(N)] for y in range(N)]))
print("wrote", out)
