#!/usr/bin/env python3
"""Draws the brick breaker's PNG art (white-based, tinted in the game) with the standard library only.
Run once from game/: python3 tools/make-art.py; the PNGs are committed."""
import math, os, struct, zlib

ART = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "HotUpdateResources", "Main", "Art")

def write_png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = (max(0, min(255, int(round(c)))) for c in pixel(x + 0.5, y + 0.5))
            rows += bytes((r, g, b, a))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)

def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)

def rounded_box_distance(x, y, w, h, r):
    # Signed distance to a rounded rectangle centred in the image: negative inside.
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def ball(x, y):
    d = math.hypot(x - 16, y - 16)
    a = 255 * (1 - smooth(14.5, 15.8, d))
    hl = math.hypot(x - 11, y - 10)
    shade = 200 + 55 * (1 - smooth(0, 15, hl))
    return (shade, shade, shade, a)

def paddle(x, y):
    d = rounded_box_distance(x, y, 128, 24, 11)
    a = 255 * (1 - smooth(-0.8, 0.6, d))
    t = y / 24
    v = 255 - 70 * t
    if y < 6: v = 255
    rim = smooth(-3, -1.5, d)
    v = v * (1 - 0.25 * rim)
    return (v, v, v, a)

def brick(x, y):
    d = rounded_box_distance(x, y, 64, 24, 5)
    a = 255 * (1 - smooth(-0.8, 0.6, d))
    v = 235
    if y < 4: v = 255
    elif y > 19: v = 165
    elif x < 3: v = 250
    elif x > 61: v = 185
    # a soft diagonal sheen
    v += 12 * math.exp(-((x - y * 1.6 - 14) ** 2) / 30)
    return (v, v, v, a)

def spark(x, y):
    d = math.hypot(x - 8, y - 8) / 8
    a = 255 * max(0.0, 1 - d) ** 1.8
    return (255, 255, 255, a)

def powerup(x, y):
    d = rounded_box_distance(x, y, 48, 22, 10)
    a = 255 * (1 - smooth(-0.8, 0.6, d))
    v = 255 - 60 * (y / 22)
    ring = 1 - smooth(0.5, 2.0, abs(d + 3))
    v = v * (1 - 0.3 * ring)
    return (v, v, v, a)

def backdrop(x, y):
    t = y / 256
    r = 14 + 26 * t
    g = 18 + 6 * t
    b = 40 + 30 * t
    # faint horizontal scan bands give the field some depth
    band = 4 * (1 + math.sin(y * 0.35)) / 2
    return (r + band, g + band, b + band * 1.5, 255)

def gem(x, y):
    # The bonus brick: a faceted gem pattern inside the brick shape.
    base = brick(x, y)
    cx, cy = 32, 12
    k = abs(x - cx) / 30 + abs(y - cy) / 10
    facet = 40 if k < 1 and (x < cx) == (y < cy) else (-30 if k < 1 else 0)
    v = base[0] + facet
    return (v, v, v, base[3])

def star(x, y):
    ang = math.atan2(y - 16, x - 16)
    rad = math.hypot(x - 16, y - 16)
    edge = 8 + 7 * (0.5 + 0.5 * math.cos(5 * ang))
    a = 255 * (1 - smooth(edge - 1, edge + 0.5, rad))
    return (255, 255, 255, a)

write_png(os.path.join(ART, "ball.png"), 32, 32, ball)
write_png(os.path.join(ART, "paddle.png"), 128, 24, paddle)
write_png(os.path.join(ART, "brick.png"), 64, 24, brick)
write_png(os.path.join(ART, "spark.png"), 16, 16, spark)
write_png(os.path.join(ART, "powerup.png"), 48, 22, powerup)
write_png(os.path.join(ART, "backdrop.png"), 8, 256, backdrop)
write_png(os.path.join(ART, "..", "Bonus", "Art", "gem.png"), 64, 24, gem)
write_png(os.path.join(ART, "..", "Bonus", "Art", "star.png"), 32, 32, star)
