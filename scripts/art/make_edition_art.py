#!/usr/bin/env python3
"""Draws every edition's pictures (background, logo, toggle on and off, selected-item background).

Everything is drawn from shapes in code, so the pictures can be made again and changed by anyone:
    python3 scripts/art/make_edition_art.py src/Varnik.Desktop/Assets/editions
Only the standard library is used (PNG written with zlib).
"""
import math
import os
import struct
import sys
import zlib


def write_png(path, width, height, pixels):
    """pixels: list of rows, each a bytearray of RGBA."""
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def hex_rgb(text):
    text = text.lstrip("#")
    return tuple(int(text[i:i + 2], 16) for i in (0, 2, 4))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def cover(distance):
    """Anti-aliased coverage of a pixel whose centre is `distance` outside a shape's edge."""
    return max(0.0, min(1.0, 0.5 - distance))


# ---- signed distances (negative inside) ----

def sd_round_box(x, y, cx, cy, hw, hh, r):
    qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def sd_circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def sd_segment(x, y, ax, ay, bx, by, width):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - width / 2


def sd_polygon(x, y, points):
    d = float("inf")
    inside = False
    n = len(points)
    for i in range(n):
        ax, ay = points[i]
        bx, by = points[(i + 1) % n]
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
        d = min(d, math.hypot(x - ax - dx * t, y - ay - dy * t))
        if (ay > y) != (by > y) and x < ax + (y - ay) * dx / dy:
            inside = not inside
    return -d if inside else d


def blend(dst, src, alpha):
    """Source-over of a colour with coverage alpha onto an RGBA float pixel."""
    a = alpha + dst[3] * (1 - alpha)
    if a <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    rgb = tuple((src[i] * alpha + dst[i] * dst[3] * (1 - alpha)) / a for i in range(3))
    return rgb + (a,)


def render(width, height, layers):
    """layers: list of (colour_fn(x, y) -> rgb, distance_fn(x, y) -> signed distance)."""
    rows = []
    for y in range(height):
        row = bytearray()
        for x in range(width):
            px = (0.0, 0.0, 0.0, 0.0)
            cx, cy = x + 0.5, y + 0.5
            for colour, distance in layers:
                c = cover(distance(cx, cy))
                if c > 0:
                    px = blend(px, colour(cx, cy), c)
            row += bytes((int(px[0] + 0.5), int(px[1] + 0.5), int(px[2] + 0.5), int(px[3] * 255 + 0.5)))
        rows.append(row)
    return rows


# ---- the pictures ----

def background(path, style, w=540, h=960):
    top, bottom, glow = hex_rgb(style["top"]), hex_rgb(style["bottom"]), hex_rgb(style["glow"])
    pattern = style["pattern"]
    rows = []
    for y in range(h):
        row = bytearray()
        for x in range(w):
            c = mix(top, bottom, y / h)
            # A soft light from the upper part of the screen, behind the logo.
            g = math.exp(-((x - w * 0.5) ** 2 + (y - h * 0.28) ** 2) / (2 * (w * 0.42) ** 2))
            c = mix(c, glow, 0.35 * g)
            if pattern == "arcs":
                r = math.hypot(x - w * 0.5, y - h * 1.05)
                line = abs((r % 46) - 23) / 23
                c = mix(c, glow, 0.10 * max(0, 1 - line * 6) * (y / h))
            elif pattern == "hex":
                # The outlines of a honeycomb of pointy-topped cells (circumradius 40): the hex distance to the
                # nearest cell centre, on the two offset rows of the lattice, reaches the inradius at the outline.
                r = 40.0
                hx, vy = r * 1.7320508, r * 3.0
                ax, ay = x % hx - hx / 2, y % vy - vy / 2
                bx, by = (x + hx / 2) % hx - hx / 2, (y + vy / 2) % vy - vy / 2

                def hexd(px, py):
                    px, py = abs(px), abs(py)
                    return max(px, 0.5 * px + 0.8660254 * py)

                d = min(hexd(ax, ay), hexd(bx, by))
                edge = max(0.0, 1 - abs(d - r * 0.8660254) / 1.5)
                c = mix(c, glow, 0.12 * edge * (0.35 + 0.65 * y / h))
            elif pattern == "waves":
                wave = math.sin(x / 54.0 + y / 160.0) * 14
                line = abs(((y + wave) % 58) - 29) / 29
                c = mix(c, glow, 0.09 * max(0, 1 - line * 7) * (0.3 + 0.7 * y / h))
            row += bytes((int(c[0]), int(c[1]), int(c[2]), 255))
        rows.append(row)
    write_png(path, w, h, rows)


def logo(path, style, size=512):
    main, light = hex_rgb(style["main"]), hex_rgb(style["text"])
    white = (255, 255, 255)
    s = size
    shape = style["logo"]

    def body_colour(x, y):
        return mix(light, main, 0.35 + 0.65 * y / s)

    if shape == "chevron":
        body = lambda x, y: sd_round_box(x, y, s / 2, s / 2, s * 0.47, s * 0.47, s * 0.16)
        mark = [
            (lambda x, y: white, lambda x, y: min(
                sd_segment(x, y, s * 0.27, s * 0.28, s * 0.5, s * 0.72, s * 0.13),
                sd_segment(x, y, s * 0.73, s * 0.28, s * 0.5, s * 0.72, s * 0.13))),
            (lambda x, y: light, lambda x, y: sd_circle(x, y, s * 0.5, s * 0.26, s * 0.06)),
        ]
    elif shape == "peak":
        body = lambda x, y: sd_circle(x, y, s / 2, s / 2, s * 0.47)
        outer = [(s * 0.5, s * 0.2), (s * 0.78, s * 0.74), (s * 0.22, s * 0.74)]
        inner = [(s * 0.5, s * 0.42), (s * 0.62, s * 0.66), (s * 0.38, s * 0.66)]
        mark = [
            (lambda x, y: white, lambda x, y: max(sd_polygon(x, y, outer), -sd_polygon(x, y, inner))),
            (lambda x, y: white, lambda x, y: sd_round_box(x, y, s * 0.5, s * 0.6, s * 0.17, s * 0.025, s * 0.02)),
        ]
    else:  # "arch": a rounded hexagon carrying a D-shaped arch
        hexagon = [(s * 0.5 + s * 0.45 * math.cos(math.pi / 3 * k + math.pi / 6),
                    s * 0.5 + s * 0.45 * math.sin(math.pi / 3 * k + math.pi / 6)) for k in range(6)]
        body = lambda x, y: sd_polygon(x, y, hexagon) - s * 0.02
        stem = lambda x, y: sd_round_box(x, y, s * 0.375, s * 0.5, s * 0.065, s * 0.22, s * 0.004)
        bow = lambda x, y: max(abs(sd_circle(x, y, s * 0.42, s * 0.5, s * 0.16)) - s * 0.06, s * 0.42 - x)
        mark = [(lambda x, y: white, lambda x, y: min(stem(x, y), bow(x, y)))]
    write_png(path, s, s, render(s, s, [(body_colour, body)] + mark))


def toggle(path, style, on, w=240, h=90):
    main = hex_rgb(style["main"])
    track = main if on else (0x33, 0x47, 0x63)
    rim = mix(track, (255, 255, 255), 0.25)
    layers = [
        (lambda x, y: rim, lambda x, y: sd_round_box(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, h / 2 - 1)),
        (lambda x, y: mix(track, (0, 0, 0), 0.12 * y / h), lambda x, y: sd_round_box(x, y, w / 2, h / 2, w / 2 - 4, h / 2 - 4, h / 2 - 4)),
    ]
    write_png(path, w, h, render(w, h, layers))


def knob(path, size=70):
    """The switch's knob, the same in every edition: white with a thin grey rim."""
    layers = [
        ((lambda x, y: (0xB8, 0xC4, 0xD2)), lambda x, y: sd_circle(x, y, size / 2, size / 2, size / 2 - 3)),
        ((lambda x, y: mix((255, 255, 255), (0xE4, 0xEA, 0xF1), y / size)), lambda x, y: sd_circle(x, y, size / 2, size / 2, size / 2 - 5)),
    ]
    write_png(path, size, size, render(size, size, layers))


def select_bg(path, style, w=600, h=120):
    main = hex_rgb(style["main"])
    base = mix((0x1A, 0x28, 0x3E), main, 0.32)
    layers = [
        (lambda x, y: mix(base, main, 0.25 * (1 - y / h)), lambda x, y: sd_round_box(x, y, w / 2, h / 2, w / 2 - 1, h / 2 - 1, 22)),
        (lambda x, y: main, lambda x, y: sd_round_box(x, y, w / 2, h - 5, w / 2 - 26, 3, 3)),
    ]
    write_png(path, w, h, render(w, h, layers))


EDITIONS = {
    "local": {"main": "#2E8BFF", "text": "#6FB2FF", "logo": None},
    "varnik": {"main": "#3A9BFF", "text": "#8CC8FF", "top": "#0B1830", "bottom": "#0F2444", "glow": "#3A9BFF",
               "pattern": "arcs", "logo": "chevron"},
    "arvosa": {"main": "#1FBF8F", "text": "#7DEBC8", "top": "#08201C", "bottom": "#0E2E2A", "glow": "#1FBF8F",
               "pattern": "hex", "logo": "peak"},
    "dunmere": {"main": "#F29D38", "text": "#FFCB8A", "top": "#1E1620", "bottom": "#2A1D24", "glow": "#F29D38",
                "pattern": "waves", "logo": "arch"},
}


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else "src/Varnik.Desktop/Assets/editions"
    only = sys.argv[2:]
    os.makedirs(out, exist_ok=True)
    if not only or "knob" in only:
        knob(os.path.join(out, "knob.png"))
    for name, style in EDITIONS.items():
        if only and name not in only:
            continue
        folder = os.path.join(out, name)
        os.makedirs(folder, exist_ok=True)
        if style["logo"]:
            background(os.path.join(folder, "background.png"), style)
            logo(os.path.join(folder, "logo.png"), style)
        toggle(os.path.join(folder, "toggle_on.png"), style, True)
        toggle(os.path.join(folder, "toggle_off.png"), style, False)
        select_bg(os.path.join(folder, "select_bg.png"), style)
        print("drew", folder)


if __name__ == "__main__":
    main()
