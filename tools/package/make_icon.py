#!/usr/bin/env python3
"""Writes the desktop icon (a gold portrait frame with a play mark on the dark ground) at the sizes of the icon
theme: tools/package/icons/NxN/tolvane.png for N in SIZES, each drawn from the 256-pixel design with 4x4 samples
per pixel, so the small ones stay smooth; tolvane.png is the 256-pixel one.

    python3 tools/package/make_icon.py          # from the repository root
"""
import os
import struct
import zlib

SIZE = 256
SIZES = [16, 22, 24, 32, 48, 64, 128, 256, 512]
SAMPLES = 4
DARK = (20, 24, 28, 255)
GOLD = (243, 217, 164, 255)
CARD = (35, 42, 49, 255)


def pixel(x, y):
    # rounded dark square
    r = 40
    cx = min(max(x, r), SIZE - 1 - r)
    cy = min(max(y, r), SIZE - 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return (0, 0, 0, 0)
    # the portrait frame: a gold border around a card
    fx0, fx1, fy0, fy1 = 68, 188, 40, 216
    if fx0 <= x <= fx1 and fy0 <= y <= fy1:
        if x < fx0 + 12 or x > fx1 - 12 or y < fy0 + 12 or y > fy1 - 12:
            return GOLD
        # a play triangle in the middle
        px, py = x - 110, y - 128
        if 0 <= px <= 44 and abs(py) <= 26 - px * 26 / 44:
            return GOLD
        return CARD
    return DARK


def sampled(x, y, size):
    """The pixel (x, y) of the icon drawn at size: the mean of SAMPLES x SAMPLES points of the design, alpha-weighted."""
    scale = SIZE / size
    total = [0.0, 0.0, 0.0, 0.0]
    for i in range(SAMPLES):
        for j in range(SAMPLES):
            r, g, b, a = pixel((x + (i + 0.5) / SAMPLES) * scale - 0.5, (y + (j + 0.5) / SAMPLES) * scale - 0.5)
            total[0] += r * a
            total[1] += g * a
            total[2] += b * a
            total[3] += a
    n = SAMPLES * SAMPLES
    alpha = total[3] / n
    if total[3] == 0:
        return (0, 0, 0, 0)
    return tuple(round(c / total[3]) for c in total[:3]) + (round(alpha),)


def png(path, size=SIZE):
    rows = b"".join(b"\x00" + b"".join(bytes(sampled(x, y, size)) for x in range(size)) for y in range(size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(rows, 9)))
        f.write(chunk(b"IEND", b""))


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    png(os.path.join(here, "tolvane.png"))
    for n in SIZES:
        os.makedirs(os.path.join(here, "icons", f"{n}x{n}"), exist_ok=True)
        png(os.path.join(here, "icons", f"{n}x{n}", "tolvane.png"), n)
