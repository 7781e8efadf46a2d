#!/usr/bin/env python3
"""Draws the game's icon, packaging/kerbside.png: a blue parking sign's P over a small red car
parked between two bay lines, on a rounded asphalt square. Pure Python (zlib), no image library;
run it again after changing a shape: `python3 packaging/draw_icon.py`."""
import math
import os
import struct
import zlib

SIZE = 256
SUPER = 4  # samples per pixel side, for smooth edges


def rounded_box(x, y, cx, cy, hw, hh, r):
    """Signed distance to a rounded rectangle (negative inside)."""
    qx = abs(x - cx) - hw + r
    qy = abs(y - cy) - hh + r
    outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
    return outside + min(max(qx, qy), 0.0) - r


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


# Layers from the back to the front: (distance function, colour RGBA).
ASPHALT = (52, 58, 66, 255)
LINE = (236, 236, 228, 255)
SIGN = (30, 98, 196, 255)
WHITE = (250, 250, 250, 255)
CAR = (206, 48, 44, 255)
GLASS = (170, 210, 235, 255)
TYRE = (24, 24, 28, 255)


def shapes(x, y):
    yield rounded_box(x, y, 128, 128, 120, 120, 36), ASPHALT
    # Bay lines either side of the car.
    yield rounded_box(x, y, 46, 178, 6, 52, 3), LINE
    yield rounded_box(x, y, 210, 178, 6, 52, 3), LINE
    # The parking sign: a blue rounded square with a white P.
    yield rounded_box(x, y, 128, 80, 58, 58, 16), SIGN
    stem = rounded_box(x, y, 106, 80, 10, 40, 3)
    bowl_outer = rounded_box(x, y, 130, 64, 28, 24, 22)
    bowl_inner = rounded_box(x, y, 128, 64, 12, 9, 8)
    bowl = max(bowl_outer, -bowl_inner, -(x - 106))
    yield min(stem, bowl), WHITE
    # The car, seen from behind-above: tyres, body, rear window.
    yield rounded_box(x, y, 88, 214, 11, 16, 4), TYRE
    yield rounded_box(x, y, 168, 214, 11, 16, 4), TYRE
    yield rounded_box(x, y, 128, 196, 52, 30, 14), CAR
    yield rounded_box(x, y, 128, 184, 34, 10, 6), GLASS
    yield circle(x, y, 92, 210, 6), (255, 214, 90, 255)
    yield circle(x, y, 164, 210, 6), (255, 214, 90, 255)


def pixel(px, py):
    acc = [0.0, 0.0, 0.0, 0.0]
    for sy in range(SUPER):
        for sx in range(SUPER):
            x = px + (sx + 0.5) / SUPER
            y = py + (sy + 0.5) / SUPER
            colour = (0, 0, 0, 0)
            for distance, rgba in shapes(x, y):
                if distance <= 0:
                    colour = rgba
            a = colour[3] / 255.0
            for i in range(3):
                acc[i] += colour[i] * a
            acc[3] += a
    n = SUPER * SUPER
    alpha = acc[3] / n
    if alpha == 0:
        return (0, 0, 0, 0)
    return tuple(int(round(acc[i] / acc[3])) for i in range(3)) + (int(round(alpha * 255)),)


def write_png(path, rows):
    raw = b"".join(b"\x00" + bytes(v for p in row for v in p) for row in rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    rows = [[pixel(x, y) for x in range(SIZE)] for y in range(SIZE)]
    write_png(os.path.join(os.path.dirname(os.path.abspath(__file__)), "kerbside.png"), rows)
