"""Draws the images of the sample content's UI gallery package.

    python3 scripts/ui-art/make_gallery_art.py

writes content/sample/Res/ui/src/gallery/images/*.png. Everything is computed, so the same
script always draws the same pixels.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from pngwrite import Canvas, mix, rounded_panel  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "content", "sample", "Res", "ui", "src", "gallery"))


def disc(size, inner, outer, ring=None, ring_width=0):
    c = Canvas(size, size)
    r = size / 2 - 0.5
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2)
            cov = max(0.0, min(1.0, r - d + 0.5))
            if cov <= 0:
                continue
            col = mix(inner, outer, d / r)
            if ring is not None and d > r - ring_width:
                col = ring
            c.blend(x, y, col, cov)
    return c


def star(size, colour, edge):
    c = Canvas(size, size)
    cx = cy = size / 2
    outer, inner = size * 0.48, size * 0.2
    pts = []
    for k in range(10):
        a = -math.pi / 2 + k * math.pi / 5
        rr = outer if k % 2 == 0 else inner
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))

    def inside(px, py):
        n = False
        for i in range(10):
            x1, y1 = pts[i]
            x2, y2 = pts[(i + 1) % 10]
            if (y1 > py) != (y2 > py) and px < (x2 - x1) * (py - y1) / (y2 - y1) + x1:
                n = not n
        return n

    for y in range(size):
        for x in range(size):
            hits = sum(inside(x + (i + 0.5) / 4, y + (j + 0.5) / 4) for i in range(4) for j in range(4))
            if hits:
                t = math.hypot(x - cx, y - cy) / outer
                c.blend(x, y, mix(colour, edge, t), hits / 16)
    return c


def ring(size, width, colour):
    c = Canvas(size, size)
    r = size / 2 - 0.5
    for y in range(size):
        for x in range(size):
            d = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2)
            cov = max(0.0, min(1.0, r - d + 0.5)) * max(0.0, min(1.0, d - (r - width) + 0.5))
            a = (math.atan2(y + 0.5 - size / 2, x + 0.5 - size / 2) + math.pi) / (2 * math.pi)
            c.blend(x, y, mix(colour, (255, 120, 200), a), cov)
    return c


def check(size, on):
    c = rounded_panel(size, size, 6, (250, 250, 255, 255), (214, 220, 236, 255), border=(90, 100, 140, 255), border_width=2)
    if on:
        for y in range(size):
            for x in range(size):
                px, py = (x + 0.5) / size, (y + 0.5) / size
                # Two strokes of a tick mark, as distances to segments.
                d = min(seg(px, py, 0.22, 0.52, 0.43, 0.72), seg(px, py, 0.43, 0.72, 0.78, 0.28))
                c.blend(x, y, (40, 150, 90), max(0.0, min(1.0, (0.09 - d) * size)))
    return c


def seg(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - ax - t * dx, py - ay - t * dy)


def main():
    images = os.path.join(ROOT, "images")
    os.makedirs(images, exist_ok=True)

    def save(c, name):
        c.save(os.path.join(images, name + ".png"))

    save(rounded_panel(96, 96, 16, (44, 52, 92, 255), (26, 30, 58, 255), border=(130, 150, 220, 255), border_width=2), "panel")
    save(rounded_panel(96, 40, 12, (110, 170, 255, 255), (50, 100, 210, 255), border=(20, 50, 120, 255), border_width=2, shine=0.3), "button_up")
    save(rounded_panel(96, 40, 12, (60, 110, 200, 255), (36, 70, 150, 255), border=(20, 40, 100, 255), border_width=2), "button_down")
    save(rounded_panel(96, 40, 12, (140, 195, 255, 255), (70, 125, 230, 255), border=(30, 60, 130, 255), border_width=2, shine=0.4), "button_over")
    save(rounded_panel(96, 40, 12, (255, 200, 90, 255), (214, 120, 30, 255), border=(120, 60, 10, 255), border_width=2, shine=0.3), "button_selected")
    save(rounded_panel(64, 32, 8, (12, 16, 34, 255), (20, 24, 44, 255), border=(90, 110, 170, 255), border_width=2), "input")
    save(rounded_panel(64, 36, 8, (76, 88, 150, 255), (58, 66, 120, 255), border=(120, 140, 210, 255), border_width=1), "row_bg")
    save(rounded_panel(64, 20, 10, (10, 14, 30, 220), (24, 28, 52, 230), border=(120, 140, 200, 255), border_width=2), "track")
    save(rounded_panel(64, 20, 10, (140, 240, 170, 255), (40, 170, 90, 255), shine=0.3), "fill")
    save(check(28, False), "check_off")
    save(check(28, True), "check_on")
    save(disc(28, (255, 255, 255, 255), (200, 210, 235, 255), ring=(60, 80, 140, 255), ring_width=2), "thumb")
    save(star(56, (255, 236, 140), (240, 150, 40)), "star")
    save(ring(72, 12, (90, 200, 255)), "ring")


if __name__ == "__main__":
    main()
