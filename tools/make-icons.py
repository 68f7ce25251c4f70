#!/usr/bin/env python3
"""Draws the game's icon into content/icon/: PNGs at the usual sizes (the window's icon and the Linux
desktop entry's), CapChain.ico for the Windows executable and CapChain.icns for the macOS app bundle, both
holding the same PNGs.

Standard library only; the shapes and the canvas are the sprites' own (tools/make-sprites.py).

    python3 tools/make-icons.py [output-directory]
"""

import os
import runpy
import struct
import sys
import types

HERE = os.path.dirname(os.path.abspath(__file__))
# The sprite script's name has a dash, so it is run as a file and its names are taken from what it defines.
sprites = types.SimpleNamespace(**runpy.run_path(os.path.join(HERE, "make-sprites.py"), run_name="sprites"))

SIZES = [16, 32, 48, 64, 128, 256, 512]
BACKGROUND = "#2b3266"


def icon(size):
    """An orange cap with a white star on the game's dark blue, in a rounded square."""
    s = size / 512.0
    c = sprites.Canvas(size, size)
    tile = sprites.rounded_box(256 * s, 256 * s, 480 * s, 480 * s, 96 * s)
    c.fill(tile, sprites.linear((0, 0), (0, size), sprites.lighter(sprites.hex_colour(BACKGROUND), 0.12),
                                sprites.darker(sprites.hex_colour(BACKGROUND), 0.18)))
    sprites.draw_cap(c, 256 * s, 250 * s, 196 * s, sprites.hex_colour(sprites.KINDS["fantaCap"]), shadow=size >= 48)
    c.fill(sprites.star(256 * s, 256 * s, 96 * s, 42 * s).grow(4 * s), (1.0, 1.0, 1.0, 0.95))
    return c


def png_bytes(canvas, path):
    canvas.save(path)
    with open(path, "rb") as f:
        return f.read()


def ico(pngs):
    """A Windows icon whose entries are PNGs (read since Windows Vista)."""
    chosen = [s for s in (16, 32, 48, 64, 128, 256) if s in pngs]
    head = struct.pack("<HHH", 0, 1, len(chosen))
    at = 6 + 16 * len(chosen)
    entries, data = b"", b""
    for s in chosen:
        body = pngs[s]
        entries += struct.pack("<BBBBHHII", s % 256, s % 256, 0, 0, 1, 32, len(body), at + len(data))
        data += body
    return head + entries + data


def icns(pngs):
    """A macOS icon family of PNG entries, each size once and again as the half size at double density."""
    kinds = [(b"icp4", 16), (b"icp5", 32), (b"ic11", 32), (b"icp6", 64), (b"ic12", 64), (b"ic07", 128),
             (b"ic08", 256), (b"ic13", 256), (b"ic09", 512), (b"ic14", 512)]
    body = b"".join(kind + struct.pack(">I", 8 + len(pngs[s])) + pngs[s] for kind, s in kinds)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    root = os.path.dirname(HERE)
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "icon")
    os.makedirs(out, exist_ok=True)
    pngs = {}
    for size in SIZES:
        path = os.path.join(out, f"icon-{size}.png")
        pngs[size] = png_bytes(icon(size), path)
        print(f"{path}: {len(pngs[size])} bytes")
    for name, data in (("CapChain.ico", ico(pngs)), ("CapChain.icns", icns(pngs))):
        path = os.path.join(out, name)
        with open(path, "wb") as f:
            f.write(data)
        print(f"{path}: {len(data)} bytes")


if __name__ == "__main__":
    main()
