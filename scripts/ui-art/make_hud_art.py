"""Draws the images of the sample game's in-game HUD package, and the name field of its title screen.

    python3 scripts/ui-art/make_hud_art.py

writes content/sample/Res/ui/src/hud/images/*.png and content/sample/Res/ui/src/title/images/input.png.
The HUD lies over the map, so its panels let the ground show through. Everything is computed,
so the same script always draws the same pixels.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))
from pngwrite import rounded_panel  # noqa: E402

UI_SRC = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", "..", "content", "sample", "Res", "ui", "src"))


def save(canvas, package, name):
    folder = os.path.join(UI_SRC, package, "images")
    os.makedirs(folder, exist_ok=True)
    canvas.save(os.path.join(folder, name + ".png"))


def main():
    # A dark glass panel for the chat, and a smaller chip behind the map's name.
    save(rounded_panel(96, 96, 16, (16, 22, 44, 200), (10, 14, 30, 215), border=(120, 140, 200, 230), border_width=2), "hud", "panel")
    save(rounded_panel(64, 40, 14, (24, 32, 60, 210), (14, 18, 38, 220), border=(200, 180, 120, 235), border_width=2), "hud", "chip")
    save(rounded_panel(96, 40, 12, (110, 170, 255, 255), (50, 100, 210, 255), border=(20, 50, 120, 255), border_width=2, shine=0.3), "hud", "button_up")
    save(rounded_panel(96, 40, 12, (60, 110, 200, 255), (36, 70, 150, 255), border=(20, 40, 100, 255), border_width=2), "hud", "button_down")
    save(rounded_panel(96, 40, 12, (140, 195, 255, 255), (70, 125, 230, 255), border=(30, 60, 130, 255), border_width=2, shine=0.4), "hud", "button_over")
    input_field = rounded_panel(64, 32, 8, (12, 16, 34, 240), (20, 24, 44, 240), border=(90, 110, 170, 255), border_width=2)
    save(input_field, "hud", "input")
    save(rounded_panel(64, 32, 8, (12, 16, 34, 255), (20, 24, 44, 255), border=(90, 110, 170, 255), border_width=2), "title", "input")


if __name__ == "__main__":
    main()
