"""Draws the images of the built-in UI package "Update/game_launch".

    python3 scripts/ui-art/make_game_launch_art.py

writes content/builtin/Update/game_launch/images/*.png and the "club" branch's background.
Everything is computed (gradients, a seeded star field, layered hills), so the same script
always draws the same pixels. Rebuild the package afterwards (docs/ui-packages.md).
"""
import math
import os
import random
import sys

sys.path.insert(0, os.path.dirname(__file__))
from pngwrite import Canvas, mix, rounded_panel  # noqa: E402

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "content", "builtin", "Update", "game_launch"))


def smooth(t):
    t = max(0.0, min(1.0, t))
    return t * t * (3 - 2 * t)


def hills(x, seed, scale, base, amp):
    """A ridge line: a few summed sines, the same for the same seed."""
    rnd = random.Random(seed)
    y = base
    for k in range(1, 5):
        phase = rnd.random() * math.tau
        y += amp / k * math.sin(x / scale * k * 1.7 + phase)
    return y


def background(path, sky_top, sky_mid, horizon, ridge_colours, planet, seed):
    w, h = 640, 360
    c = Canvas(w, h, (0, 0, 0, 255))
    rnd = random.Random(seed)
    stars = [(rnd.random() * w, rnd.random() * h * 0.7, rnd.random()) for _ in range(260)]
    px, py, pr = planet
    for y in range(h):
        t = y / (h - 1)
        sky = mix(sky_top, sky_mid, smooth(t / 0.55)) if t < 0.55 else mix(sky_mid, horizon, smooth((t - 0.55) / 0.45))
        for x in range(w):
            c.put(x, y, (*sky[:3], 255))
    # A soft glow low in the sky, behind the hills.
    for y in range(h):
        for x in range(w):
            d = math.hypot((x - w * 0.5) / (w * 0.55), (y - h * 0.78) / (h * 0.35))
            if d < 1:
                c.blend(x, y, (255, 190, 120), 0.35 * (1 - d) ** 2)
    for sx, sy, b in stars:
        size = 1 if b < 0.85 else 2
        for dy in range(size):
            for dx in range(size):
                c.blend(int(sx) + dx, int(sy) + dy, (255, 255, 240), 0.35 + 0.65 * b * (1 - sy / (h * 0.7)))
    # The planet with a lit edge and a ring.
    for y in range(int(py - pr - 2), int(py + pr + 3)):
        for x in range(int(px - pr * 2), int(px + pr * 2)):
            d = math.hypot(x + 0.5 - px, y + 0.5 - py)
            if d < pr + 1:
                cov = max(0.0, min(1.0, pr - d + 0.5))
                lit = max(0.0, ((px - x) * 0.6 + (py - y) * 0.8) / pr)
                col = mix((60, 70, 120), (250, 220, 170), smooth(lit * 0.9 + 0.1))
                c.blend(x, y, col, cov)
            ry = (y + 0.5 - py) * 4.2 + (x + 0.5 - px) * 0.9
            rd = math.hypot(x + 0.5 - px, ry)
            if pr * 1.35 < rd < pr * 1.75 and (d > pr or ry > 0):
                c.blend(x, y, (255, 230, 190), 0.55 * (1 - abs(rd - pr * 1.55) / (pr * 0.2)) if abs(rd - pr * 1.55) < pr * 0.2 else 0)
    # Three layers of hills, nearer ones darker.
    for i, colour in enumerate(ridge_colours):
        base = h * (0.66 + i * 0.1)
        for x in range(w):
            top = hills(x, seed + i * 7, 90 - i * 15, base, 18 + i * 6)
            for y in range(max(0, int(top)), h):
                cov = 1.0 if y > top else 1 - (top - int(top))
                c.blend(x, y, colour, cov)
    c.save(path)


def main():
    images = os.path.join(ROOT, "images")
    os.makedirs(images, exist_ok=True)
    background(os.path.join(images, "bg.png"), (8, 12, 38), (40, 36, 96), (230, 140, 110),
               [(52, 40, 92), (32, 26, 64), (16, 14, 34)], (470, 92, 34), 7)
    club = os.path.join(ROOT, "branches", "club", "images")
    os.makedirs(club, exist_ok=True)
    background(os.path.join(club, "bg.png"), (4, 24, 30), (16, 70, 80), (230, 200, 120),
               [(20, 70, 70), (12, 48, 50), (6, 26, 30)], (160, 84, 28), 11)
    rounded_panel(64, 24, 12, (10, 14, 30, 200), (24, 28, 52, 220), border=(200, 170, 110, 255), border_width=2).save(os.path.join(images, "bar_track.png"))
    rounded_panel(64, 24, 12, (255, 226, 130, 255), (224, 140, 40, 255), shine=0.35).save(os.path.join(images, "bar_fill.png"))
    rounded_panel(96, 96, 18, (34, 40, 78, 255), (18, 22, 46, 255), border=(214, 178, 108, 255), border_width=3).save(os.path.join(images, "panel.png"))
    rounded_panel(96, 44, 14, (255, 200, 90, 255), (214, 120, 30, 255), border=(120, 60, 10, 255), border_width=2, shine=0.3).save(os.path.join(images, "button_up.png"))
    rounded_panel(96, 44, 14, (214, 150, 60, 255), (170, 90, 20, 255), border=(100, 50, 10, 255), border_width=2).save(os.path.join(images, "button_down.png"))
    rounded_panel(96, 44, 14, (255, 218, 130, 255), (230, 140, 50, 255), border=(130, 70, 16, 255), border_width=2, shine=0.45).save(os.path.join(images, "button_over.png"))
    rounded_panel(32, 32, 10, (0, 0, 0, 150), (0, 0, 0, 150)).save(os.path.join(images, "shade.png"))


if __name__ == "__main__":
    main()
