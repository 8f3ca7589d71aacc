#!/usr/bin/env python3
"""Draws the game's icon (a barrel end with a knife stuck in it) and writes kelu.png (256 px)
and kelu.ico (16, 32, 48, 64, 128 and 256 px, each a PNG inside the icon file).

Run from this folder: python3 make-icon.py. Needs nothing beyond Python's own library.
The colours are the game's palette (src/Kelu.Game/art/Palette.cs)."""

import math
import struct
import zlib

BACKGROUND = (0x2B, 0x21, 0x40)
WOOD = (0xB9, 0x77, 0x3F)
WOOD_LIGHT = (0xD8, 0x9A, 0x5B)
WOOD_RING = (0x9C, 0x62, 0x30)
HOOP = (0x5C, 0x5F, 0x66)
STEEL = (0xD9, 0xDE, 0xE6)
STEEL_EDGE = (0xA9, 0xB1, 0xBD)
GUARD = (0x3B, 0x3B, 0x44)
HANDLE = (0xB2, 0x3A, 0x3A)
GOLD = (0xF2, 0xC2, 0x30)


def inside_rounded_square(x, y, size, radius):
    """Whether (x, y), in [0, 1] units, is inside a square with rounded corners."""
    cx = min(max(x, radius), 1 - radius)
    cy = min(max(y, radius), 1 - radius)
    return (x - cx) ** 2 + (y - cy) ** 2 <= radius ** 2


def knife_shape(x, y):
    """The knife's colour at (x, y) or None: a blade pointing down-left into the barrel, then guard and handle."""
    # Coordinates along the knife (u from tip to pommel) and across it (v).
    ox, oy = 0.52, 0.50
    angle = math.radians(-50)
    dx, dy = x - ox, y - oy
    u = dx * math.cos(angle) + dy * math.sin(angle)
    v = -dx * math.sin(angle) + dy * math.cos(angle)
    if 0.0 <= u <= 0.20:
        # The blade above the wood; its tip is hidden in the barrel.
        half = 0.045
        if abs(v) <= half:
            return STEEL_EDGE if v > half * 0.35 else STEEL
    if 0.20 < u <= 0.235 and abs(v) <= 0.085:
        return GUARD
    if 0.235 < u <= 0.42 and abs(v) <= 0.04:
        return HANDLE
    if 0.42 < u <= 0.455 and abs(v) <= 0.05:
        return GOLD
    return None


def colour_at(x, y):
    """The icon's colour and coverage at (x, y) in [0, 1] units; None outside the icon."""
    if not inside_rounded_square(x, y, 1.0, 0.18):
        return None
    knife = knife_shape(x, y)
    if knife is not None:
        return knife
    r = math.hypot(x - 0.45, y - 0.56)
    if r <= 0.36:
        if r >= 0.325:
            return HOOP
        # Year rings of the barrel's end.
        ring = (r / 0.325) * 5.0
        if abs(ring - round(ring)) < 0.06 and r > 0.03:
            return WOOD_RING
        return WOOD_LIGHT if (x - 0.45) + (y - 0.56) < -0.12 else WOOD
    return BACKGROUND


def render(size):
    """RGBA rows of the icon at size x size pixels, four samples a pixel for smooth edges."""
    rows = []
    offsets = [(0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)]
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0, 0, 0]
            hits = 0
            for ox, oy in offsets:
                c = colour_at((px + ox) / size, (py + oy) / size)
                if c is not None:
                    hits += 1
                    for i in range(3):
                        acc[i] += c[i]
            if hits == 0:
                row += bytes((0, 0, 0, 0))
            else:
                row += bytes((acc[0] // hits, acc[1] // hits, acc[2] // hits, 255 * hits // len(offsets)))
        rows.append(bytes(row))
    return rows


def png(size):
    """The icon at size x size as PNG bytes."""
    raw = b"".join(b"\x00" + row for row in render(size))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(sizes):
    """An icon file holding one PNG image per size."""
    images = [png(s) for s in sizes]
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    for s, data in zip(sizes, images):
        side = 0 if s >= 256 else s
        out += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return out + b"".join(images)


if __name__ == "__main__":
    with open("kelu.png", "wb") as f:
        f.write(png(256))
    with open("kelu.ico", "wb") as f:
        f.write(ico([16, 32, 48, 64, 128, 256]))
