#!/usr/bin/env python3
"""Draws the game's inline text pictures (content/Sprites/Inline/*.png): a clock for timers and
the two currency icons and the grimark (the spell book's mark). 32x32 RGBA, 4x4 supersampled. Run from the repository root."""
import math, os, struct, zlib

SIZE, SS = 32, 4
OUT = os.path.join("content", "Sprites", "Inline")


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def render(shade):
    """shade(x, y) -> (r, g, b, a) in 0..1 for a point of the 0..32 square (y down)."""
    rows = []
    for py in range(SIZE):
        row = []
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    r, g, b, a = shade(px + (sx + 0.5) / SS, py + (sy + 0.5) / SS)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            n = SS * SS
            a = acc[3] / n
            if a <= 0:
                row.append((0, 0, 0, 0))
            else:
                row.append(tuple(round(min(1, c / acc[3]) * 255) for c in acc[:3]) + (round(a * 255),))
        rows.append(row)
    return rows


def hexc(h, a=1.0):
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


def seg_dist(x, y, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0, min(1, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(x - (ax + t * dx), y - (ay + t * dy))


def timer(x, y):
    d = math.hypot(x - 16, y - 17)
    if seg_dist(x, y, 16, 17, 16, 9) < 1.6 or seg_dist(x, y, 16, 17, 21.5, 19.5) < 1.6:
        return hexc("4A2E1A")
    if 12.5 <= x <= 19.5 and 1.5 <= y <= 4.5:
        return hexc("4A2E1A")
    if d < 11.5:
        return hexc("FFF4DC")
    if d < 14:
        return hexc("4A2E1A")
    return (0, 0, 0, 0)


def flockcoin(x, y):
    d = math.hypot(x - 16, y - 16)
    if d < 9 and abs(x - 16) + abs(y - 16) * 0.8 < 7.5:
        return hexc("FFFFFF")
    if d < 11:
        return hexc("8E5BD8")
    if d < 14.5:
        return hexc("5E35A8")
    return (0, 0, 0, 0)


def feather(x, y):
    # a leaf-shaped vane along a slanted quill, from the lower left to the upper right
    ax, ay, bx, by = 6, 27, 26, 5
    length = math.hypot(bx - ax, by - ay)
    ux, uy = (bx - ax) / length, (by - ay) / length
    t = ((x - ax) * ux + (y - ay) * uy) / length
    side = (x - ax) * -uy + (y - ay) * ux
    if seg_dist(x, y, 4, 29, bx, by) < 1.0:
        return hexc("8A5A2B")
    if 0.12 < t < 1.0:
        half = 7.0 * math.sin(math.pi * (t - 0.12) / 0.88) ** 0.8
        if abs(side) < half:
            return hexc("E8B93A") if side > 0 else hexc("D49A1E")
    return (0, 0, 0, 0)


def grimark(x, y):
    # a closed violet book with a five-pointed star on its cover
    if 5 <= x <= 27 and 3 <= y <= 29:
        cx, cy = x - 16.5, y - 16
        angle = math.atan2(cy, cx) + math.pi / 2
        r = math.hypot(cx, cy)
        spike = 0.5 + 0.5 * math.cos(5 * angle)
        if r < 3.2 + 4.3 * spike ** 3:
            return hexc("F2C94C")
        if x <= 8:
            return hexc("3E2470")
        if 6 <= x <= 26 and 5 <= y <= 27:
            return hexc("6A3FB0")
        return hexc("3E2470")
    return (0, 0, 0, 0)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, shade in (("Timer", timer), ("Feather", feather), ("Flockcoin", flockcoin), ("Grimark", grimark)):
        png(os.path.join(OUT, name + ".png"), render(shade))
