#!/usr/bin/python3
"""Draws the boot scene's images: the splash background and the card logo.

    tools/art/make-boot-art.py     writes game/Content/Sprites/HotUpdateBootstrap/*.png

The images are computed here, pixel by pixel, so the project owns every bit of its start-up art.
Only the standard library is used (PNG is zlib-compressed scanlines with CRC-checked chunks), so the
output is the same on every machine and the committed files can be checked against this script.
"""

import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "game", "Content", "Sprites", "HotUpdateBootstrap"))


def write_png(path, width, height, pixel):
    """pixel(x, y) gives (r, g, b, a) in 0..255; y = 0 is the top row."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)  # filter type: none
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as out:
        out.write(png)


def lerp(a, b, t):
    return tuple(round(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def splash_background(x, y, width=320, height=180):
    # A deep green card-table felt, lighter towards the centre.
    dx = (x - width / 2) / (width / 2)
    dy = (y - height / 2) / (height / 2)
    t = min(1.0, math.sqrt(dx * dx + dy * dy) / 1.3)
    return lerp((22, 96, 64), (6, 38, 28), t) + (255,)


def inside_rounded(x, y, left, top, right, bottom, radius):
    cx = min(max(x, left + radius), right - radius)
    cy = min(max(y, top + radius), bottom - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius * radius


def logo(x, y, size=256):
    # A white playing card with a red diamond, its edge softened by 4x4 supersampling.
    hits_card = hits_pip = 0
    for sy in range(4):
        for sx in range(4):
            px = x + (sx + 0.5) / 4
            py = y + (sy + 0.5) / 4
            if inside_rounded(px, py, 56, 16, 200, 240, 18):
                hits_card += 1
                if abs(px - 128) / 52 + abs(py - 128) / 72 <= 1:
                    hits_pip += 1
    if hits_card == 0:
        return (0, 0, 0, 0)
    colour = lerp((250, 246, 236), (196, 30, 48), hits_pip / hits_card)
    return colour + (round(255 * hits_card / 16),)


def main():
    os.makedirs(OUT, exist_ok=True)
    write_png(os.path.join(OUT, "splash_bg.png"), 320, 180, splash_background)
    write_png(os.path.join(OUT, "logo.png"), 256, 256, logo)


if __name__ == "__main__":
    main()
