#!/usr/bin/env python3
"""Draws the shipped promotion banners (our own art: gradients, shapes and a pixel font) as PNGs.

Run from the repository root:  python3 tests/Game.Tests/Promo/tools/make_banners.py
"""
import os, struct, zlib

W, H = 320, 160
OUT = os.path.join("src", "Game", "content", "promo")

FONT = {  # 5x7 glyphs, one string of five bits per row
    'A': ["01110","10001","10001","11111","10001","10001","10001"],
    'B': ["11110","10001","10001","11110","10001","10001","11110"],
    'C': ["01111","10000","10000","10000","10000","10000","01111"],
    'D': ["11110","10001","10001","10001","10001","10001","11110"],
    'E': ["11111","10000","10000","11110","10000","10000","11111"],
    'F': ["11111","10000","10000","11110","10000","10000","10000"],
    'G': ["01111","10000","10000","10111","10001","10001","01111"],
    'H': ["10001","10001","10001","11111","10001","10001","10001"],
    'I': ["11111","00100","00100","00100","00100","00100","11111"],
    'K': ["10001","10010","10100","11000","10100","10010","10001"],
    'L': ["10000","10000","10000","10000","10000","10000","11111"],
    'M': ["10001","11011","10101","10101","10001","10001","10001"],
    'N': ["10001","11001","10101","10011","10001","10001","10001"],
    'O': ["01110","10001","10001","10001","10001","10001","01110"],
    'P': ["11110","10001","10001","11110","10000","10000","10000"],
    'R': ["11110","10001","10001","11110","10100","10010","10001"],
    'S': ["01111","10000","10000","01110","00001","00001","11110"],
    'T': ["11111","00100","00100","00100","00100","00100","00100"],
    'U': ["10001","10001","10001","10001","10001","10001","01110"],
    'W': ["10001","10001","10001","10101","10101","11011","10001"],
    'Y': ["10001","10001","01010","00100","00100","00100","00100"],
    ' ': ["00000"] * 7,
    '!': ["00100","00100","00100","00100","00100","00000","00100"],
}

def png(path, px):
    raw = b"".join(b"\x00" + bytes(px[y * W * 4:(y + 1) * W * 4]) for y in range(H))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def banner(name, title, top, bottom, shape):
    px = bytearray(W * H * 4)
    def put(x, y, c, a=255):
        if 0 <= x < W and 0 <= y < H:
            i = (y * W + x) * 4
            px[i:i + 4] = bytes((c[0], c[1], c[2], a))
    r = 18  # rounded corners
    for y in range(H):
        t = y / (H - 1)
        c = tuple(int(top[k] * (1 - t) + bottom[k] * t) for k in range(3))
        for x in range(W):
            dx = max(r - x, x - (W - 1 - r), 0)
            dy = max(r - y, y - (H - 1 - r), 0)
            if dx * dx + dy * dy <= r * r:
                put(x, y, c)
    shape(put)
    scale = 5 if len(title) <= 9 else 4
    tw = len(title) * 6 * scale - scale
    x0, y0 = (W - tw) // 2, 18
    for n, ch in enumerate(title):
        for gy, row in enumerate(FONT[ch]):
            for gx, bit in enumerate(row):
                if bit == "1":
                    for sy in range(scale):
                        for sx in range(scale):
                            X, Y = x0 + (n * 6 + gx) * scale + sx, y0 + gy * scale + sy
                            put(X + 2, Y + 2, (20, 24, 32), 160)
                            put(X, Y, (255, 255, 255))
    png(os.path.join(OUT, name), px)

def disc(put, cx, cy, rad, c):
    for y in range(cy - rad, cy + rad + 1):
        for x in range(cx - rad, cx + rad + 1):
            if (x - cx) ** 2 + (y - cy) ** 2 <= rad * rad:
                put(x, y, c)

def rect(put, x0, y0, x1, y1, c):
    for y in range(y0, y1):
        for x in range(x0, x1):
            put(x, y, c)

def car(body):
    def draw(put):
        rect(put, 90, 100, 230, 130, body)
        rect(put, 120, 80, 200, 100, body)
        rect(put, 128, 86, 156, 100, (190, 225, 255))
        rect(put, 164, 86, 192, 100, (190, 225, 255))
        disc(put, 120, 132, 13, (30, 30, 36)); disc(put, 200, 132, 13, (30, 30, 36))
        disc(put, 120, 132, 5, (200, 200, 210)); disc(put, 200, 132, 5, (200, 200, 210))
    return draw

def bus(put):
    rect(put, 70, 84, 250, 132, (250, 250, 245))
    for k in range(6):
        rect(put, 80 + k * 28, 92, 100 + k * 28, 108, (90, 150, 210))
    disc(put, 105, 134, 12, (30, 30, 36)); disc(put, 215, 134, 12, (30, 30, 36))

def truck(put):
    rect(put, 60, 86, 180, 128, (235, 235, 240))
    rect(put, 184, 96, 250, 128, (220, 60, 50))
    rect(put, 214, 102, 240, 114, (190, 225, 255))
    for x in (90, 150, 225):
        disc(put, x, 132, 12, (30, 30, 36))

def flame(put):
    for y in range(80, 146):
        half = int((y - 80) * 0.55)
        for x in range(160 - half, 160 + half + 1):
            put(x, y, (255, 200 - (y - 80), 40))
    disc(put, 160, 128, 18, (255, 240, 120))

def crate(put):
    rect(put, 110, 82, 210, 146, (200, 140, 70))
    rect(put, 110, 110, 210, 116, (150, 95, 40))
    rect(put, 156, 82, 164, 146, (150, 95, 40))

os.makedirs(OUT, exist_ok=True)
banner("park_pro.png", "PARK PRO", (40, 120, 200), (20, 60, 120), car((250, 200, 40)))
banner("city_bus.png", "CITY BUS", (60, 170, 110), (20, 90, 60), bus)
banner("tow_truck.png", "TOW TRUCK", (200, 80, 60), (110, 30, 30), truck)
banner("fire_dash.png", "FIRE DASH", (240, 120, 40), (150, 40, 20), flame)
banner("cargo_go.png", "CARGO GO!", (120, 90, 190), (60, 40, 110), crate)
banner("drift_king.png", "DRIFT KING", (50, 50, 60), (20, 20, 28), car((230, 60, 90)))
