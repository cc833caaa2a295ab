#!/usr/bin/env python3
"""Draws the favourite star of the poster entries: a white five-pointed star with a dark outline on a
transparent ground, so the entry's tint colours its fill. Writes src/Cartelera.App/Assets/estrella.png.
Standard library only; run it again after changing the shape."""
import math
import os
import struct
import zlib

SIZE = 64
SAMPLES = 4  # per axis, for smooth edges
OUTLINE = 3.5  # pixels


def star_polygon(cx, cy, outer, inner):
    pts = []
    for i in range(10):
        r = outer if i % 2 == 0 else inner
        a = -math.pi / 2 + i * math.pi / 5
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def inside(pts, x, y):
    hit = False
    j = len(pts) - 1
    for i, (xi, yi) in enumerate(pts):
        xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            hit = not hit
        j = i
    return hit


def main():
    c = SIZE / 2
    outer_shape = star_polygon(c, c + 2, SIZE * 0.48, SIZE * 0.20)
    fill_shape = star_polygon(c, c + 2, SIZE * 0.48 - OUTLINE * 1.6, SIZE * 0.20 - OUTLINE * 0.8)
    rows = []
    for py in range(SIZE):
        row = bytearray([0])
        for px in range(SIZE):
            cover = fill = 0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = px + (sx + 0.5) / SAMPLES
                    y = py + (sy + 0.5) / SAMPLES
                    if inside(outer_shape, x, y):
                        cover += 1
                        if inside(fill_shape, x, y):
                            fill += 1
            n = SAMPLES * SAMPLES
            alpha = round(255 * cover / n)
            grey = round(255 * fill / cover) if cover else 0
            row += bytes([grey, grey, grey, alpha])
        rows.append(bytes(row))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9))
    png += chunk(b"IEND", b"")
    out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "Cartelera.App", "Assets", "estrella.png")
    with open(os.path.normpath(out), "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main()
