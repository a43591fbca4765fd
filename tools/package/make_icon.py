#!/usr/bin/env python3
"""Writes the desktop icon tolvane.png (256x256): a gold portrait frame with a play mark on the dark ground.

    python3 tools/package/make_icon.py          # from the repository root
"""
import os
import struct
import zlib

SIZE = 256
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


def png(path):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(SIZE)) for y in range(SIZE))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(rows, 9)))
        f.write(chunk(b"IEND", b""))


if __name__ == "__main__":
    png(os.path.join(os.path.dirname(os.path.abspath(__file__)), "tolvane.png"))
