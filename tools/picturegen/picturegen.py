#!/usr/bin/env python3
"""Draws the theme unlock pictures of the win screen as PNG files, one per colour theme.

Each picture is a small landscape in its theme's palette with a golem standing by the rail: hills or dunes, the
sky and its light, and the theme's one strong idea. Everything is drawn here from flat shapes, so the files carry
no third-party licence, and the output is the same on every run. Usage, from the repository root:

    python3 tools/picturegen/picturegen.py [output folder, default content/Sprites]

It writes Unlock1.png ... Unlock5.png (the sprite files Unlock1.json ... Unlock5.json name them) and the round
music and effects switch icons MusicOn.png, MusicOff.png, SfxOn.png and SfxOff.png: a light disc with a dark symbol
when on, a dark disc with a light symbol struck through when muted, so the two states differ in more than colour; and the window icon Icon.png.
"""

import math
import os
import random
import struct
import sys
import zlib

SIZE = 256          # pixels of the written picture
SS = 2              # supersampling factor per side
W = SIZE * SS


def hexc(s):
    s = s.lstrip('#')
    return (int(s[0:2], 16) / 255.0, int(s[2:4], 16) / 255.0, int(s[4:6], 16) / 255.0)


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


class Canvas:
    """A supersampled RGB buffer; coordinates are in picture units 0..1 (y down)."""

    def __init__(self):
        self.px = [[(0.0, 0.0, 0.0)] * W for _ in range(W)]

    def _box(self, x0, y0, x1, y1):
        return (max(0, int(x0 * W) - 1), max(0, int(y0 * W) - 1), min(W, int(x1 * W) + 2), min(W, int(y1 * W) + 2))

    def gradient(self, top, bottom, y0=0.0, y1=1.0):
        for j in range(W):
            v = j / (W - 1)
            t = min(1.0, max(0.0, (v - y0) / max(1e-6, y1 - y0)))
            c = mix(top, bottom, t)
            self.px[j] = [c] * W

    def fill(self, inside, box, color, alpha=1.0):
        i0, j0, i1, j1 = self._box(*box)
        for j in range(j0, j1):
            y = (j + 0.5) / W
            row = self.px[j]
            for i in range(i0, i1):
                x = (i + 0.5) / W
                if inside(x, y):
                    row[i] = mix(row[i], color, alpha) if alpha < 1.0 else color

    def circle(self, cx, cy, r, color, alpha=1.0):
        self.fill(lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r, (cx - r, cy - r, cx + r, cy + r), color, alpha)

    def ellipse(self, cx, cy, rx, ry, color, alpha=1.0):
        self.fill(lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1.0, (cx - rx, cy - ry, cx + rx, cy + ry), color, alpha)

    def rrect(self, x0, y0, x1, y1, r, color, alpha=1.0):
        def inside(x, y):
            qx = max(x0 + r - x, 0.0, x - (x1 - r))
            qy = max(y0 + r - y, 0.0, y - (y1 - r))
            return qx * qx + qy * qy <= r * r
        self.fill(inside, (x0, y0, x1, y1), color, alpha)

    def ridge(self, height_at, color, alpha=1.0, top=0.0):
        """Everything below the curve y = height_at(x)."""
        self.fill(lambda x, y: y >= height_at(x), (0.0, top, 1.0, 1.0), color, alpha)

    def polygon(self, pts, color, alpha=1.0):
        xs = [p[0] for p in pts]
        ys = [p[1] for p in pts]

        def inside(x, y):
            c = False
            n = len(pts)
            for k in range(n):
                ax, ay = pts[k]
                bx, by = pts[(k + 1) % n]
                if (ay > y) != (by > y) and x < ax + (bx - ax) * (y - ay) / (by - ay):
                    c = not c
            return c
        self.fill(inside, (min(xs), min(ys), max(xs), max(ys)), color, alpha)

    def ring(self, cx, cy, r0, r1, a0, a1, color):
        """A ring segment between radii r0 and r1, angles a0..a1 (radians, 0 = right, y down)."""
        def inside(x, y):
            d = math.hypot(x - cx, y - cy)
            if d < r0 or d > r1:
                return False
            a = math.atan2(y - cy, x - cx)
            return a0 <= a <= a1
        self.fill(inside, (cx - r1, cy - r1, cx + r1, cy + r1), color)

    def line(self, x0, y0, x1, y1, width, color):
        """A thick line with round ends."""
        dx, dy = x1 - x0, y1 - y0
        ll = dx * dx + dy * dy

        def inside(x, y):
            t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / ll))
            px, py = x0 + dx * t - x, y0 + dy * t - y
            return px * px + py * py <= (width / 2) ** 2
        h = width / 2
        self.fill(inside, (min(x0, x1) - h, min(y0, y1) - h, max(x0, x1) + h, max(y0, y1) + h), color)

    def write_round_png(self, path, size):
        """Averages the supersamples inside a disc (transparent outside), at a size of its own."""
        ss = W // size
        raw = bytearray()
        for j in range(size):
            raw.append(0)
            for i in range(size):
                r = g = b = 0.0
                cover = 0
                for sj in range(ss):
                    for si in range(ss):
                        y = (j * ss + sj + 0.5) / W
                        x = (i * ss + si + 0.5) / W
                        if (x - 0.5) ** 2 + (y - 0.5) ** 2 > 0.25:
                            continue
                        cover += 1
                        c = self.px[j * ss + sj][i * ss + si]
                        r += c[0]
                        g += c[1]
                        b += c[2]
                if cover == 0:
                    raw += bytes((0, 0, 0, 0))
                else:
                    raw += bytes((int(r / cover * 255 + 0.5), int(g / cover * 255 + 0.5), int(b / cover * 255 + 0.5),
                                  int(cover / (ss * ss) * 255 + 0.5)))
        write_png_bytes(path, size, raw)

    def write_png(self, path):
        """Averages the supersamples, rounds the corners (transparent outside) and adds a light frame."""
        radius = 0.09
        frame = 0.018
        raw = bytearray()
        for j in range(SIZE):
            raw.append(0)
            for i in range(SIZE):
                r = g = b = 0.0
                cover = 0
                for sj in range(SS):
                    for si in range(SS):
                        y = (j * SS + sj + 0.5) / W
                        x = (i * SS + si + 0.5) / W
                        qx = max(radius - x, 0.0, x - (1 - radius))
                        qy = max(radius - y, 0.0, y - (1 - radius))
                        d = math.sqrt(qx * qx + qy * qy)
                        if d > radius:
                            continue
                        cover += 1
                        edge = min(x, y, 1 - x, 1 - y)
                        if d > radius - frame or (qx == 0 and qy == 0 and edge < frame) or edge < frame:
                            c = (1.0, 1.0, 1.0)
                        else:
                            c = self.px[j * SS + sj][i * SS + si]
                        r += c[0]
                        g += c[1]
                        b += c[2]
                if cover == 0:
                    raw += bytes((0, 0, 0, 0))
                else:
                    raw += bytes((int(r / cover * 255 + 0.5), int(g / cover * 255 + 0.5), int(b / cover * 255 + 0.5),
                                  int(cover / (SS * SS) * 255 + 0.5)))

        write_png_bytes(path, SIZE, raw)


def write_png_bytes(path, size, raw):
    """Writes filtered RGBA rows (each starting with filter byte 0) as a PNG."""
    def chunk(tag, data):
        return struct.pack('>I', len(data)) + tag + data + struct.pack('>I', zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b'\x89PNG\r\n\x1a\n'
    png += chunk(b'IHDR', struct.pack('>IIBBBBB', size, size, 8, 6, 0, 0, 0))
    png += chunk(b'IDAT', zlib.compress(bytes(raw), 9))
    png += chunk(b'IEND', b'')
    with open(path, 'wb') as f:
        f.write(png)


def golem(c, cx, base, h, body, face, shade):
    """A chunky golem standing with its feet at y = base, h tall: big head, broad shoulders, short thick legs."""
    u = h / 4.0
    leg_w = u * 0.55
    c.rrect(cx - u * 0.85, base - u * 1.0, cx - u * 0.85 + leg_w, base, u * 0.2, shade)
    c.rrect(cx + u * 0.85 - leg_w, base - u * 1.0, cx + u * 0.85, base, u * 0.2, shade)
    c.rrect(cx - u * 1.2, base - u * 2.9, cx + u * 1.2, base - u * 0.85, u * 0.45, body)
    c.rrect(cx - u * 1.75, base - u * 2.75, cx - u * 1.1, base - u * 1.2, u * 0.3, shade)
    c.rrect(cx + u * 1.1, base - u * 2.75, cx + u * 1.75, base - u * 1.2, u * 0.3, shade)
    c.rrect(cx - u * 0.85, base - u * 4.0, cx + u * 0.85, base - u * 2.75, u * 0.35, body)
    c.circle(cx - u * 0.35, base - u * 3.35, u * 0.17, face)
    c.circle(cx + u * 0.35, base - u * 3.35, u * 0.17, face)
    c.rrect(cx - u * 0.3, base - u * 3.05, cx + u * 0.3, base - u * 2.93, u * 0.05, face)


def rail(c, rail_col, sleeper_col):
    """The track running out of the lower middle toward the horizon."""
    horizon = 0.66
    for k in range(9):
        t0 = k / 9.0
        t1 = t0 + 0.04
        y0 = horizon + (1 - horizon) * t0 ** 1.6
        y1 = horizon + (1 - horizon) * t1 ** 1.6
        w0 = 0.05 + 0.3 * t0 ** 1.6
        w1 = 0.05 + 0.3 * t1 ** 1.6
        c.polygon([(0.5 - w0, y0), (0.5 + w0, y0), (0.5 + w1, y1), (0.5 - w1, y1)], sleeper_col)
    for side in (-1, 1):
        c.polygon([(0.5 + side * 0.035, horizon), (0.5 + side * 0.045, horizon),
                   (0.5 + side * 0.27, 1.0), (0.5 + side * 0.23, 1.0)], rail_col)


def meadow(c):
    c.gradient(hexc('#4A90D9'), hexc('#D4ECF7'), 0.0, 0.62)
    c.circle(0.80, 0.18, 0.075, hexc('#FFF3B0'))
    for k, (x, y, s) in enumerate(((0.2, 0.16, 1.0), (0.5, 0.1, 0.8))):
        for dx, dy, r in ((-0.05, 0.01, 0.035), (0.0, -0.01, 0.05), (0.055, 0.01, 0.038)):
            c.circle(x + dx * s, y + dy * s, r * s, hexc('#FFFFFF'))
    c.ridge(lambda x: 0.52 + 0.05 * math.sin(x * 5.0 + 1.0), hexc('#9CCB7A'))
    c.ridge(lambda x: 0.62 + 0.04 * math.sin(x * 7.0 + 2.5), hexc('#7FBF5A'))
    rng = random.Random(3)
    for _ in range(7):
        x = rng.uniform(0.05, 0.95)
        if abs(x - 0.5) < 0.18:
            continue
        y = 0.62 + 0.04 * math.sin(x * 7.0 + 2.5) + 0.01
        c.rrect(x - 0.006, y - 0.05, x + 0.006, y, 0.003, hexc('#6D4C41'))
        c.circle(x, y - 0.065, 0.035, hexc('#4E9A3E'))
    rail(c, hexc('#8D99A6'), hexc('#8D6E63'))
    golem(c, 0.74, 0.80, 0.26, hexc('#E07B39'), hexc('#FFF59D'), hexc('#B85C25'))


def desert(c):
    c.gradient(hexc('#F6E7C8'), hexc('#FCE9D8'), 0.0, 0.6)
    c.circle(0.28, 0.24, 0.11, hexc('#FFF8E1'))
    c.circle(0.28, 0.24, 0.085, hexc('#FFE0A3'))
    c.polygon([(0.55, 0.58), (0.6, 0.36), (0.82, 0.36), (0.88, 0.58)], hexc('#E8896B'))
    c.polygon([(0.6, 0.36), (0.82, 0.36), (0.81, 0.39), (0.61, 0.39)], hexc('#F2A488'))
    c.ridge(lambda x: 0.56 + 0.05 * math.sin(x * 4.0 + 0.3), hexc('#E9C98F'))
    c.ridge(lambda x: 0.66 + 0.03 * math.sin(x * 6.5 + 1.7), hexc('#DDB374'))
    for x, h in ((0.14, 0.14), (0.9, 0.1)):
        base = 0.66 + 0.03 * math.sin(x * 6.5 + 1.7) + 0.01
        col = hexc('#5E9C5A')
        c.rrect(x - 0.016, base - h, x + 0.016, base, 0.016, col)
        c.rrect(x - 0.055, base - h * 0.75, x - 0.025, base - h * 0.35, 0.014, col)
        c.rrect(x - 0.055, base - h * 0.45, x - 0.01, base - h * 0.35, 0.01, col)
        c.rrect(x + 0.025, base - h * 0.85, x + 0.055, base - h * 0.5, 0.014, col)
        c.rrect(x + 0.01, base - h * 0.6, x + 0.055, base - h * 0.5, 0.01, col)
    rail(c, hexc('#9E8E7E'), hexc('#A1795A'))
    golem(c, 0.27, 0.82, 0.25, hexc('#C0392B'), hexc('#FFE082'), hexc('#922B21'))


def glacier(c):
    c.gradient(hexc('#BFE3F2'), hexc('#F4FBFF'), 0.0, 0.55)
    for k, col in enumerate(('#7FE3C8', '#A7F0DA')):
        c.fill(lambda x, y, k=k: abs(y - (0.16 + 0.05 * k + 0.04 * math.sin(x * 6 + k))) < 0.018,
               (0.0, 0.05, 1.0, 0.3), hexc(col), 0.55)
    c.polygon([(0.0, 0.55), (0.12, 0.3), (0.22, 0.42), (0.33, 0.25), (0.47, 0.55)], hexc('#FFFFFF'))
    c.polygon([(0.12, 0.3), (0.16, 0.55), (0.0, 0.55)], hexc('#D6ECF5'))
    c.polygon([(0.45, 0.55), (0.62, 0.33), (0.74, 0.45), (0.86, 0.28), (1.0, 0.55)], hexc('#EAF6FB'))
    c.polygon([(0.86, 0.28), (0.9, 0.55), (0.74, 0.55), (0.74, 0.45)], hexc('#C9E4F0'))
    c.ridge(lambda x: 0.55, hexc('#1F6F78'))
    c.polygon([(0.08, 0.6), (0.14, 0.56), (0.22, 0.6)], hexc('#FFFFFF'))
    c.polygon([(0.78, 0.61), (0.86, 0.555), (0.95, 0.61)], hexc('#FFFFFF'))
    c.ridge(lambda x: 0.64 + 0.02 * math.sin(x * 5.0), hexc('#E6F4FA'))
    rail(c, hexc('#5D7A8C'), hexc('#8FAAB8'))
    golem(c, 0.74, 0.82, 0.26, hexc('#4F8F4A'), hexc('#E6FF8A'), hexc('#35662F'))


def dusk(c):
    c.gradient(hexc('#3B2466'), hexc('#F2A65A'), 0.0, 0.62)
    c.circle(0.5, 0.56, 0.14, hexc('#FFC46B'))
    c.circle(0.5, 0.56, 0.10, hexc('#FFD98E'))
    c.polygon([(0.0, 0.62), (0.0, 0.42), (0.14, 0.34), (0.3, 0.48), (0.42, 0.62)], hexc('#5B3F86'))
    c.polygon([(0.55, 0.62), (0.72, 0.38), (0.84, 0.46), (1.0, 0.36), (1.0, 0.62)], hexc('#4B3275'))
    c.ridge(lambda x: 0.6 + 0.03 * math.sin(x * 6.0 + 0.5), hexc('#6E4A7E'))
    c.ridge(lambda x: 0.68 + 0.03 * math.sin(x * 8.0 + 2.0), hexc('#8A5A6E'))
    rail(c, hexc('#C79B7A'), hexc('#5E3B52'))
    golem(c, 0.26, 0.82, 0.26, hexc('#E07B39'), hexc('#FFF59D'), hexc('#B85C25'))


def night(c):
    c.gradient(hexc('#0B1433'), hexc('#24406E'), 0.0, 0.62)
    rng = random.Random(7)
    for _ in range(40):
        x, y = rng.uniform(0.03, 0.97), rng.uniform(0.03, 0.5)
        c.circle(x, y, rng.uniform(0.003, 0.007), hexc('#E8F0FF'))
    c.circle(0.76, 0.2, 0.08, hexc('#F4F1DE'))
    c.circle(0.735, 0.185, 0.07, hexc('#0F1A3D'))
    c.ridge(lambda x: 0.56 + 0.06 * math.sin(x * 4.0 + 2.0), hexc('#1B2A4F'))
    c.ridge(lambda x: 0.66 + 0.03 * math.sin(x * 7.0 + 0.4), hexc('#23355E'))
    for x in (0.16, 0.86):
        base = 0.66 + 0.03 * math.sin(x * 7.0 + 0.4) + 0.01
        c.rrect(x - 0.006, base - 0.16, x + 0.006, base, 0.003, hexc('#3A3F55'))
        c.circle(x, base - 0.17, 0.05, hexc('#FFB74D'), 0.25)
        c.circle(x, base - 0.17, 0.022, hexc('#FFD180'))
    rail(c, hexc('#7F8FB0'), hexc('#3C4466'))
    golem(c, 0.73, 0.82, 0.26, hexc('#D35D3A'), hexc('#FFEB8A'), hexc('#9C4129'))


PICTURES = (meadow, desert, glacier, dusk, night)

ON_DISC, ON_INK = hexc('#F5F7FA'), hexc('#263238')
OFF_DISC, OFF_INK, SLASH = hexc('#455A64'), hexc('#CFD8DC'), hexc('#FF5A4E')


def note_symbol(c, ink):
    """Two beamed eighth notes."""
    c.ellipse(0.37, 0.66, 0.085, 0.065, ink)
    c.ellipse(0.63, 0.60, 0.085, 0.065, ink)
    c.rrect(0.42, 0.30, 0.46, 0.66, 0.01, ink)
    c.rrect(0.68, 0.24, 0.72, 0.60, 0.01, ink)
    c.polygon([(0.42, 0.30), (0.72, 0.24), (0.72, 0.32), (0.42, 0.38)], ink)


def speaker_symbol(c, ink, waves):
    c.rrect(0.24, 0.41, 0.36, 0.59, 0.02, ink)
    c.polygon([(0.34, 0.41), (0.52, 0.27), (0.52, 0.73), (0.34, 0.59)], ink)
    if waves:
        c.ring(0.50, 0.5, 0.10, 0.145, -0.9, 0.9, ink)
        c.ring(0.50, 0.5, 0.19, 0.235, -0.9, 0.9, ink)


def icon(symbol, muted):
    c = Canvas()
    c.circle(0.5, 0.5, 0.5, OFF_DISC if muted else ON_DISC)
    if muted:
        symbol(c, OFF_INK)
        c.line(0.24, 0.24, 0.76, 0.76, 0.13, OFF_DISC)
        c.line(0.24, 0.24, 0.76, 0.76, 0.075, SLASH)
    else:
        symbol(c, ON_INK)
    return c


def app_icon():
    """The window's icon: a golem's head on a sky disc."""
    c = Canvas()
    c.circle(0.5, 0.5, 0.5, hexc('#4A90D9'))
    c.ridge(lambda x: 0.78, hexc('#7FBF5A'))
    golem(c, 0.5, 1.02, 0.95, hexc('#E07B39'), hexc('#FFF59D'), hexc('#B85C25'))
    return c


ICONS = (
    ('Icon', app_icon),
    ('MusicOn', lambda: icon(note_symbol, False)),
    ('MusicOff', lambda: icon(note_symbol, True)),
    ('SfxOn', lambda: icon(lambda c, ink: speaker_symbol(c, ink, True), False)),
    ('SfxOff', lambda: icon(lambda c, ink: speaker_symbol(c, ink, False), True)),
)


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join('content', 'Sprites')
    os.makedirs(out, exist_ok=True)
    for k, draw in enumerate(PICTURES, start=1):
        c = Canvas()
        draw(c)
        path = os.path.join(out, 'Unlock%d.png' % k)
        c.write_png(path)
        print('wrote', path)
    for name, draw in ICONS:
        path = os.path.join(out, name + '.png')
        draw().write_round_png(path, 128)
        print('wrote', path)


if __name__ == '__main__':
    main()
