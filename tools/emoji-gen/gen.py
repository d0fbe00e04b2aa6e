#!/usr/bin/env python3
"""Draws the demo's emoji faces: four faces, each as two frames (eyes open, eyes shut), 32x32 RGBA PNGs.

Run from the repository root: python3 tools/emoji-gen/gen.py
Output: content/Assets/Sprites/Emoji/face0.png .. face7.png (frame 2k is face k with open eyes, 2k+1 shut).
Only the standard library is used; the pictures are ours.
"""
import math
import os
import struct
import zlib

SIZE = 32
FACES = [(255, 206, 40), (255, 140, 170), (110, 180, 255), (120, 220, 120)]
OUT = os.path.join("content", "Assets", "Sprites", "Emoji")


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def coverage(d, r):
    """Anti-aliased coverage of a pixel whose centre is d from an edge at radius r."""
    return max(0.0, min(1.0, r - d + 0.5))


def face(colour, shut, kind):
    rows = []
    c = (SIZE - 1) / 2
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            d = math.hypot(x - c, y - c)
            a = coverage(d, 14.5)
            r, g, b = colour
            # a darker rim
            if d > 12.5:
                r, g, b = int(r * 0.75), int(g * 0.75), int(b * 0.75)
            ink = 0.0
            for ex in (c - 5, c + 5):
                if shut:
                    if abs(y - (c - 4)) < 1.0 and abs(x - ex) < 3.0:
                        ink = 1.0
                else:
                    ink = max(ink, coverage(math.hypot(x - ex, y - (c - 4)), 2.2))
            # mouth: a smile arc, or an open "o" for the last face
            if kind == 3:
                dm = math.hypot(x - c, y - (c + 6))
                ink = max(ink, coverage(abs(dm - 3.0), 1.0))
            else:
                dm = math.hypot(x - c, y - (c + 1))
                if y > c + 2:
                    ink = max(ink, coverage(abs(dm - 7.5), 1.0))
            r = int(r * (1 - ink) + 60 * ink)
            g = int(g * (1 - ink) + 35 * ink)
            b = int(b * (1 - ink) + 20 * ink)
            row.append((r, g, b, int(255 * a)))
        rows.append(row)
    return rows


def main():
    os.makedirs(OUT, exist_ok=True)
    for k, colour in enumerate(FACES):
        png(os.path.join(OUT, f"face{2 * k}.png"), face(colour, False, k))
        png(os.path.join(OUT, f"face{2 * k + 1}.png"), face(colour, True, k))


if __name__ == "__main__":
    main()
