#!/usr/bin/env python3
"""Draws the game's icon and writes it in the forms the platforms want.

Standard library only. Writes content/icons/trail-drive.png (256 px: the window icon and the Linux
desktop entry's), release/icons/trail-drive.ico (Windows: 16, 32, 48 and 256 px) and
release/icons/trail-drive.icns (macOS: 128, 256 and 512 px). Run it from anywhere after changing
the drawing; the outputs are committed.
"""
import math
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
BIG = 512
SAMPLES = 2  # per axis, for smooth edges


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def colour_at(x, y):
    """The icon's colour (r, g, b, a in 0..1) at a point of the unit square, y down."""
    # A rounded square, as every desktop draws its icons.
    r = 0.2
    cx = min(max(x, r), 1 - r)
    cy = min(max(y, r), 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r or not (0.02 <= x <= 0.98 and 0.02 <= y <= 0.98):
        return (0, 0, 0, 0)
    horizon = 0.48
    if y < horizon:
        sky = mix((0.30, 0.62, 0.95), (0.78, 0.90, 1.0), y / horizon)
        # the sun
        if (x - 0.74) ** 2 + (y - 0.24) ** 2 < 0.09 ** 2:
            return (1.0, 0.86, 0.35, 1)
        # a far hill
        hill = horizon - 0.13 * math.exp(-((x - 0.28) / 0.22) ** 2)
        if y > hill:
            return (0.22, 0.52, 0.30, 1)
        return sky + (1,)
    # ground, and the road running to the horizon, curving right
    depth = (y - horizon) / (1 - horizon)  # 0 at the horizon, 1 at the bottom
    centre = 0.5 + 0.18 * (1 - depth) ** 2 - 0.06 * depth
    half = 0.02 + 0.40 * depth
    if abs(x - centre) < half:
        edge = abs(x - centre) / half
        if edge > 0.88:
            return (0.95, 0.95, 0.95, 1)
        # dashes that grow towards the viewer
        if edge < 0.07 and math.sin(1 / (depth + 0.08) * 9.0) > 0.2:
            return (1.0, 0.84, 0.2, 1)
        return mix((0.42, 0.42, 0.45), (0.26, 0.26, 0.29), depth) + (1,)
    return mix((0.30, 0.62, 0.30), (0.18, 0.45, 0.20), depth) + (1,)


def render(size):
    rows = []
    n = SAMPLES
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(n):
                for sx in range(n):
                    c = colour_at((px + (sx + 0.5) / n) / size, (py + (sy + 0.5) / n) / size)
                    a = c[3]
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            a = acc[3] / (n * n)
            if a == 0:
                row += b"\0\0\0\0"
            else:
                row += bytes(round(min(1, acc[i] / acc[3]) * 255) for i in range(3)) + bytes([round(a * 255)])
        rows.append(bytes(row))
    return rows


def shrink(rows, size):
    """Box-filters a square RGBA image down to size (an exact divisor), weighting colour by alpha."""
    big = len(rows)
    k = big // size
    out = []
    for y in range(size):
        row = bytearray()
        for x in range(size):
            acc = [0, 0, 0, 0]
            for yy in range(y * k, y * k + k):
                line = rows[yy]
                for xx in range(x * k, x * k + k):
                    r, g, b, a = line[xx * 4:xx * 4 + 4]
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            if acc[3] == 0:
                row += b"\0\0\0\0"
            else:
                row += bytes(round(acc[i] / acc[3]) for i in range(3)) + bytes([round(acc[3] / (k * k))])
        out.append(bytes(row))
    return out


def png(rows):
    size = len(rows)
    raw = b"".join(b"\0" + r for r in rows)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    """An .ico of PNG images (every Windows since Vista reads them)."""
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, blobs = b"", b""
    for size, data in images:
        entries += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
        blobs += data
    return header + entries + blobs


def icns(images):
    """An .icns of PNG images under their size's type code."""
    kinds = {128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[size] + struct.pack(">I", len(data) + 8) + data for size, data in images)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    rows = render(BIG)
    pngs = {BIG: png(rows)}
    for size in (256, 128, 32, 16):
        pngs[size] = png(shrink(rows, size))
    # 48 does not divide 512: drawn at 96 and halved.
    pngs[48] = png(shrink(render(96), 48))
    write(os.path.join(ROOT, "content", "icons", "trail-drive.png"), pngs[256])
    write(os.path.join(ROOT, "release", "icons", "trail-drive.ico"), ico([(s, pngs[s]) for s in (16, 32, 48, 256)]))
    write(os.path.join(ROOT, "release", "icons", "trail-drive.icns"), icns([(s, pngs[s]) for s in (128, 256, 512)]))


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(f"{path} ({len(data)} bytes)")


if __name__ == "__main__":
    main()
