#!/usr/bin/env python3
"""Draws Ridgeline's icon (a dusk sky, a low sun, two ridges and a sight ring) at the usual sizes,
and packs them as PNG files, a Windows .ico and a macOS .icns. Standard library only.

    python3 packaging/make_icons.py [OUT_DIR]    (default: packaging/icons)
"""
import math
import os
import struct
import sys
import zlib

SIZES = [16, 24, 32, 48, 64, 128, 256, 512]
ICO_SIZES = [16, 24, 32, 48, 64, 128, 256]
# icns types that hold PNG data, by pixel size
ICNS_TYPES = {16: b"icp4", 32: b"icp5", 64: b"icp6", 128: b"ic07", 256: b"ic08", 512: b"ic09"}


def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def ridge(x, peaks):
    """Height (0 top, 1 bottom) of a ridge line through the given (x, y) points."""
    for (x0, y0), (x1, y1) in zip(peaks, peaks[1:]):
        if x0 <= x <= x1:
            t = (x - x0) / (x1 - x0)
            return y0 + (y1 - y0) * t
    return peaks[-1][1]


FAR = [(-0.1, 0.62), (0.12, 0.50), (0.26, 0.58), (0.44, 0.42), (0.58, 0.55), (0.76, 0.47), (1.1, 0.60)]
NEAR = [(-0.1, 0.78), (0.18, 0.64), (0.34, 0.72), (0.52, 0.60), (0.70, 0.74), (0.88, 0.66), (1.1, 0.74)]
SKY_TOP = (0.10, 0.14, 0.30)
SKY_LOW = (0.93, 0.55, 0.26)
SUN = (1.0, 0.86, 0.55)
FAR_COL = (0.30, 0.30, 0.42)
NEAR_COL = (0.10, 0.13, 0.12)
RING = (0.96, 0.95, 0.90)
SUN_AT = (0.64, 0.44)


def sample(x, y, size):
    """Colour and coverage of one point of the icon, x and y in 0..1."""
    # Rounded square: corners of 18 % of the side.
    r = 0.18
    cx, cy = min(max(x, r), 1 - r), min(max(y, r), 1 - r)
    if (x - cx) ** 2 + (y - cy) ** 2 > r * r:
        return None
    c = lerp(SKY_TOP, SKY_LOW, min(max((y - 0.05) / 0.6, 0.0), 1.0))
    d = math.hypot(x - SUN_AT[0], y - SUN_AT[1])
    if d < 0.13:
        c = SUN
    elif d < 0.22:
        c = lerp(SUN, c, (d - 0.13) / 0.09)
    if y > ridge(x, FAR):
        c = FAR_COL
    if y > ridge(x, NEAR):
        c = NEAR_COL
    # The sight: a ring round the sun with four ticks; thicker on small icons so it still shows.
    w = max(0.022, 1.2 / size)
    ring = 0.26
    if abs(d - ring) < w:
        c = RING
    dx, dy = x - SUN_AT[0], y - SUN_AT[1]
    if (abs(dx) < w and ring - 0.02 < abs(dy) < ring + 0.09) or (abs(dy) < w and ring - 0.02 < abs(dx) < ring + 0.09):
        c = RING
    return c


def draw(size):
    ss = 4 if size <= 64 else 2
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0.0, 0.0, 0.0]
            hits = 0
            for sy in range(ss):
                for sx in range(ss):
                    c = sample((px + (sx + 0.5) / ss) / size, (py + (sy + 0.5) / ss) / size, size)
                    if c is not None:
                        hits += 1
                        for i in range(3):
                            acc[i] += c[i]
            if hits == 0:
                row += bytes(4)
            else:
                row += bytes(int(round(min(acc[i] / hits, 1.0) * 255)) for i in range(3))
                row.append(int(round(255 * hits / (ss * ss))))
        rows.append(bytes(row))
    return rows


def png(rows, size):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + r for r in rows)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def ico(images):
    head = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    entries, data = b"", b""
    for size, blob in images:
        dim = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", dim, dim, 0, 0, 1, 32, len(blob), offset + len(data))
        data += blob
    return head + entries + data


def icns(images):
    body = b"".join(kind + struct.pack(">I", len(blob) + 8) + blob for kind, blob in images)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "icons")
    os.makedirs(out, exist_ok=True)
    blobs = {}
    for size in SIZES:
        blobs[size] = png(draw(size), size)
        with open(os.path.join(out, f"ridgeline-{size}.png"), "wb") as f:
            f.write(blobs[size])
    with open(os.path.join(out, "ridgeline.ico"), "wb") as f:
        f.write(ico([(s, blobs[s]) for s in ICO_SIZES]))
    with open(os.path.join(out, "ridgeline.icns"), "wb") as f:
        f.write(icns([(ICNS_TYPES[s], blobs[s]) for s in sorted(ICNS_TYPES)]))
    print(f"icons written to {out}")


if __name__ == "__main__":
    main()
