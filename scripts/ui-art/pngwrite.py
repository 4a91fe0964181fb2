"""Tiny PNG writer and drawing helpers for the UI art generators (standard library only)."""
import math
import struct
import zlib


def write_png(path, width, height, pixels):
    """pixels: bytearray of width*height*4 RGBA bytes."""
    raw = bytearray()
    stride = width * 4
    for y in range(height):
        raw.append(0)
        raw.extend(pixels[y * stride:(y + 1) * stride])

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


class Canvas:
    def __init__(self, width, height, fill=(0, 0, 0, 0)):
        self.w, self.h = width, height
        self.px = bytearray(bytes(fill) * (width * height))

    def get(self, x, y):
        i = (y * self.w + x) * 4
        return tuple(self.px[i:i + 4])

    def put(self, x, y, rgba):
        i = (y * self.w + x) * 4
        self.px[i:i + 4] = bytes(clamp8(c) for c in rgba)

    def blend(self, x, y, rgb, alpha):
        """Source-over of an RGB colour with coverage alpha (0..1)."""
        if alpha <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        r, g, b, a = self.get(x, y)
        sa = alpha * (rgb[3] / 255.0 if len(rgb) > 3 else 1.0)
        da = a / 255.0
        oa = sa + da * (1 - sa)
        if oa <= 0:
            return
        out = [(rgb[k] * sa + (r, g, b)[k] * da * (1 - sa)) / oa for k in range(3)]
        self.put(x, y, (out[0], out[1], out[2], oa * 255))

    def save(self, path):
        write_png(path, self.w, self.h, self.px)


def clamp8(v):
    return max(0, min(255, int(round(v))))


def lerp(a, b, t):
    return a + (b - a) * t


def mix(c1, c2, t):
    return tuple(lerp(c1[i], c2[i], t) for i in range(len(c1)))


def rounded_rect_coverage(x, y, w, h, r):
    """Coverage (0..1) of the pixel centre (x+0.5, y+0.5) inside a rounded rectangle at 0,0,w,h."""
    px, py = x + 0.5, y + 0.5
    qx = abs(px - w / 2) - (w / 2 - r)
    qy = abs(py - h / 2) - (h / 2 - r)
    outside = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return max(0.0, min(1.0, 0.5 - outside))


def rounded_panel(w, h, r, top, bottom, border=None, border_width=0, shine=0.0):
    """A rounded rectangle with a vertical gradient, an optional border and a soft top shine."""
    c = Canvas(w, h)
    for y in range(h):
        t = y / max(1, h - 1)
        base = mix(top, bottom, t)
        for x in range(w):
            cov = rounded_rect_coverage(x, y, w, h, r)
            if cov <= 0:
                continue
            col = base
            if border is not None and border_width > 0:
                inner = rounded_rect_coverage(x - border_width, y - border_width, w - 2 * border_width, h - 2 * border_width, max(1, r - border_width))
                col = mix(border, base, inner)
            if shine > 0 and t < 0.45:
                col = mix(col, (255, 255, 255, col[3] if len(col) > 3 else 255), shine * (1 - t / 0.45))
            c.blend(x, y, col, cov)
    return c
