#!/usr/bin/env python3
"""Draws the six heroes' icons for the hero list's rich text rows: a round badge in the hero's colour with a
simple light sign of its own (flame, snowflake, arrow, shield, crescent, cross), 48x48 RGBA PNGs.

Run from the repository root: python3 tools/hero-icons/gen.py
Output: content/Assets/Sprites/Heroes/hero1.png .. hero6.png (hero ids 1..6). Only the standard library is used;
the pictures are ours.
"""
import math
import os
import struct
import zlib

SIZE = 48
OUT = os.path.join("content", "Assets", "Sprites", "Heroes")
COLOURS = [(214, 72, 48), (70, 140, 230), (70, 180, 90), (150, 110, 60), (110, 70, 160), (230, 190, 60)]


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def seg_dist(px, py, ax, ay, bx, by):
    vx, vy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy)))
    return math.hypot(px - ax - t * vx, py - ay - t * vy)


def sign(kind, x, y):
    """How much of the light sign covers the point (x, y), both in -1..1 (y up)."""
    strokes = {
        0: [(-0.0, -0.5, 0.0, 0.45), (0.0, 0.45, -0.25, 0.05), (0.0, 0.45, 0.25, 0.05), (-0.3, -0.5, 0.3, -0.5)],  # a sword
        1: [(-0.5, 0, 0.5, 0), (-0.25, -0.43, 0.25, 0.43), (-0.25, 0.43, 0.25, -0.43)],                          # a snowflake
        2: [(-0.5, -0.5, 0.45, 0.45), (0.45, 0.45, 0.05, 0.45), (0.45, 0.45, 0.45, 0.05)],                         # an arrow
        3: [(-0.4, 0.4, 0.4, 0.4), (-0.4, 0.4, -0.4, -0.05), (0.4, 0.4, 0.4, -0.05), (-0.4, -0.05, 0, -0.5), (0.4, -0.05, 0, -0.5)],  # a shield
        5: [(0, -0.5, 0, 0.5), (-0.5, 0.1, 0.5, 0.1)],                                                               # a cross
    }
    if kind == 4:  # a crescent
        d1, d2 = math.hypot(x, y), math.hypot(x - 0.22, y - 0.12)
        return max(0.0, min(1.0, (0.5 - d1) * 24)) * max(0.0, min(1.0, (d2 - 0.42) * 24))
    d = min(seg_dist(x, y, *s) for s in strokes[kind])
    return max(0.0, min(1.0, (0.09 - d) * 24))


def icon(index):
    base = COLOURS[index]
    rows = []
    c = (SIZE - 1) / 2
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            x, y = (px - c) / c, (c - py) / c
            r = math.hypot(x, y)
            disc = max(0.0, min(1.0, (0.97 - r) * c))
            rim = max(0.0, min(1.0, (r - 0.82) * c)) * disc
            shade = 1.0 + 0.25 * y
            col = [min(255, int(v * shade)) for v in base]
            col = [int(col[i] * (1 - rim) + 250 * rim) for i in range(3)]
            s = sign(index, x, y) * disc
            col = [int(col[i] * (1 - s) + 255 * s) for i in range(3)]
            row.append((col[0], col[1], col[2], int(255 * disc)))
        rows.append(row)
    return rows


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for i in range(6):
        png(os.path.join(OUT, f"hero{i + 1}.png"), icon(i))
