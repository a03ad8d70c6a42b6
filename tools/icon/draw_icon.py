#!/usr/bin/env python3
"""Draws FareRush's icon: a cab seen from above on a city road, a pick-up marker ahead.

Writes src/App/icon/farerush.svg with every shape as a plain polygon (no transforms, so any SVG
renderer draws it alike), then farerush.png (256 px) with ImageMagick if it is there:

    python3 tools/icon/draw_icon.py
"""
import math
import os
import shutil
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "App", "icon"))
ANGLE = math.radians(-35)  # the road climbs to the right
CX = CY = 128.0


def rounded(x, y, w, h, r, steps=6):
    """Corner points of a rounded rectangle, clockwise from the top left."""
    r = min(r, w / 2, h / 2)
    pts = []
    for cx, cy, a0 in ((x + w - r, y + r, -90), (x + w - r, y + h - r, 0), (x + r, y + h - r, 90), (x + r, y + r, 180)):
        for i in range(steps + 1):
            a = math.radians(a0 + 90 * i / steps)
            pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def turn(pts):
    c, s = math.cos(ANGLE), math.sin(ANGLE)
    return [(CX + (px - CX) * c - (py - CY) * s, CY + (px - CX) * s + (py - CY) * c) for px, py in pts]


def poly(pts, fill, opacity=1.0):
    d = " ".join(f"{px:.1f},{py:.1f}" for px, py in pts)
    extra = f' fill-opacity="{opacity}"' if opacity < 1 else ""
    return f'  <polygon points="{d}" fill="{fill}" stroke="none"{extra}/>'


def road_shape(x, y, w, h, fill, r=0.0, opacity=1.0):
    return poly(turn(rounded(x, y, w, h, r) if r else [(x, y), (x + w, y), (x + w, y + h), (x, y + h)]), fill, opacity)


def clip_to_tile(pts):
    """Cuts a polygon to the tile's rounded square (convex, so one Sutherland-Hodgman pass per edge)."""
    tile = rounded(8, 8, 240, 240, 44)
    out = pts
    for i in range(len(tile)):
        (ax, ay), (bx, by) = tile[i], tile[(i + 1) % len(tile)]

        def inside(p):
            return (bx - ax) * (p[1] - ay) - (by - ay) * (p[0] - ax) >= 0

        def cross(p, q):
            dx, dy = q[0] - p[0], q[1] - p[1]
            ex, ey = bx - ax, by - ay
            t = (ex * (ay - p[1]) - ey * (ax - p[0])) / (ex * dy - ey * dx)
            return (p[0] + t * dx, p[1] + t * dy)

        src, out = out, []
        for j in range(len(src)):
            p, q = src[j - 1], src[j]
            if inside(q):
                if not inside(p):
                    out.append(cross(p, q))
                out.append(q)
            elif inside(p):
                out.append(cross(p, q))
    return out


shapes = []
# The tile: night-blue, a shade lighter at the top.
shapes.append(poly(rounded(8, 8, 240, 240, 44), "#17243A"))
shapes.append(poly(rounded(8, 8, 240, 150, 44)[:14] + [(248, 140), (8, 140)], "#1F3352"))
# The road, corner to corner, with kerbs and a dashed middle line.
for y, h, col in ((92, 72, "#3C4452"), (92, 6, "#8A93A3"), (158, 6, "#8A93A3")):
    shapes.append(poly(clip_to_tile(turn([(-60, y), (316, y), (316, y + h), (-60, y + h)])), col))
for x in (-4, 214):
    shapes.append(road_shape(x, 125, 26, 6, "#F5C518", 3))
# Speed streaks behind the cab.
shapes.append(road_shape(34, 107, 40, 5, "#FFFFFF", 2.5, 0.6))
shapes.append(road_shape(22, 145, 52, 5, "#FFFFFF", 2.5, 0.6))
# The cab, nose to the right: shadow, body, windscreens, roof sign in checks, headlights.
shapes.append(road_shape(81, 101, 116, 56, "#0B1220", 16, 0.5))
shapes.append(road_shape(78, 98, 116, 56, "#F5C518", 16))
shapes.append(road_shape(78, 142, 116, 12, "#C99A06", 6))
shapes.append(road_shape(154, 105, 24, 42, "#1B2433", 6))
shapes.append(road_shape(92, 107, 16, 38, "#1B2433", 5))
shapes.append(road_shape(118, 113, 28, 26, "#FFFFFF", 3))
for x, y in ((118, 113), (132, 126)):
    shapes.append(road_shape(x, y, 14, 13, "#1B1B1B"))
for y in (101, 141):
    shapes.append(road_shape(187, y, 7, 10, "#FFF6C8", 2))
# The pick-up marker: a drop-shaped pin with a hole.
pin = []
for i in range(0, 181):
    a = math.radians(180 + i * 1.2)  # upper arc, 216 degrees round the top
    pin.append((196 + 30 * math.cos(a - math.radians(18)), 64 + 30 * math.sin(a - math.radians(18))))
pin.append((196, 116))
shapes.append(poly([(px + 2, py + 3) for px, py in pin], "#0B1220", 0.5))
shapes.append(poly(pin, "#3DDC84"))
shapes.append(poly(rounded(185, 53, 22, 22, 11), "#17243A"))

svg = "\n".join([
    '<?xml version="1.0" encoding="UTF-8"?>',
    "<!-- FareRush's icon, drawn by tools/icon/draw_icon.py: a cab on a city road, a pick-up marker ahead. -->",
    '<svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">',
    *shapes,
    "</svg>",
    "",
])
os.makedirs(OUT, exist_ok=True)
svg_path = os.path.join(OUT, "farerush.svg")
with open(svg_path, "w", encoding="utf-8") as f:
    f.write(svg)
print(f"wrote {svg_path}")

magick = shutil.which("magick") or shutil.which("convert")
if magick:
    png = os.path.join(OUT, "farerush.png")
    subprocess.run([magick, "-background", "none", svg_path, "-strip", "PNG32:" + png], check=True)
    print(f"wrote {png}")
else:
    print("ImageMagick is not installed: the PNG was left as it was")
