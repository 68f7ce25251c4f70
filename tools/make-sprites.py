#!/usr/bin/env python3
"""Draws the interface sprites into content/sprites/*.png.

Standard library only. Every picture is a stack of shapes given by signed distance functions (negative
inside); a pixel well inside or outside a shape is decided at its centre, a pixel on an edge is
supersampled 4 x 4, so edges come out smooth. Soft shadows fade over a distance instead.

    python3 tools/make-sprites.py [output-directory]
"""

import math
import os
import struct
import sys
import zlib

SUB = 4  # supersampling per axis on edges


# ---------------------------------------------------------------- colours

def hex_colour(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255.0, int(h[2:4], 16) / 255.0, int(h[4:6], 16) / 255.0, a)


def mix(c0, c1, t):
    return tuple(c0[i] + (c1[i] - c0[i]) * t for i in range(4))


def lighter(c, t):
    return mix(c, (1.0, 1.0, 1.0, c[3]), t)


def darker(c, t):
    return mix(c, (0.0, 0.0, 0.0, c[3]), t)


def with_alpha(c, a):
    return (c[0], c[1], c[2], a)


def linear(p0, p1, c0, c1):
    """A colour that runs from c0 at p0 to c1 at p1."""
    dx, dy = p1[0] - p0[0], p1[1] - p0[1]
    ll = dx * dx + dy * dy

    def colour(x, y):
        t = ((x - p0[0]) * dx + (y - p0[1]) * dy) / ll
        return mix(c0, c1, min(1.0, max(0.0, t)))

    return colour


def radial(centre, radius, c0, c1):
    def colour(x, y):
        t = math.hypot(x - centre[0], y - centre[1]) / radius
        return mix(c0, c1, min(1.0, max(0.0, t)))

    return colour


# ---------------------------------------------------------------- shapes

class Shape:
    """A signed distance function with a bounding box; `slack` >= 1 widens the edge band for inexact ones."""

    def __init__(self, f, box, slack=1.0):
        self.f = f
        self.box = box
        self.slack = slack

    def grow(self, r):
        f = self.f
        x0, y0, x1, y1 = self.box
        return Shape(lambda x, y: f(x, y) - r, (x0 - r, y0 - r, x1 + r, y1 + r), self.slack)

    def __or__(self, other):
        f, g = self.f, other.f
        return Shape(lambda x, y: min(f(x, y), g(x, y)), union_box(self.box, other.box), max(self.slack, other.slack))

    def __and__(self, other):
        f, g = self.f, other.f
        return Shape(lambda x, y: max(f(x, y), g(x, y)), intersect_box(self.box, other.box), max(self.slack, other.slack))

    def __sub__(self, other):
        f, g = self.f, other.f
        return Shape(lambda x, y: max(f(x, y), -g(x, y)), self.box, max(self.slack, other.slack))

    def moved(self, dx, dy):
        f = self.f
        x0, y0, x1, y1 = self.box
        return Shape(lambda x, y: f(x - dx, y - dy), (x0 + dx, y0 + dy, x1 + dx, y1 + dy), self.slack)


def union_box(a, b):
    return (min(a[0], b[0]), min(a[1], b[1]), max(a[2], b[2]), max(a[3], b[3]))


def intersect_box(a, b):
    return (max(a[0], b[0]), max(a[1], b[1]), min(a[2], b[2]), min(a[3], b[3]))


def circle(cx, cy, r):
    return Shape(lambda x, y: math.hypot(x - cx, y - cy) - r, (cx - r, cy - r, cx + r, cy + r))


def ellipse(cx, cy, rx, ry):
    def f(x, y):
        px, py = (x - cx) / rx, (y - cy) / ry
        k0 = math.hypot(px, py)
        k1 = math.hypot(px / rx, py / ry)
        if k1 == 0.0:
            return -min(rx, ry)
        return k0 * (k0 - 1.0) / k1

    return Shape(f, (cx - rx, cy - ry, cx + rx, cy + ry), 1.5)


def rounded_box(cx, cy, w, h, r):
    hw, hh = w / 2.0, h / 2.0

    def f(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        outside = math.hypot(max(qx, 0.0), max(qy, 0.0))
        return outside + min(max(qx, qy), 0.0) - r

    return Shape(f, (cx - hw, cy - hh, cx + hw, cy + hh))


def segment(ax, ay, bx, by, r):
    ex, ey = bx - ax, by - ay
    ll = ex * ex + ey * ey

    def f(x, y):
        wx, wy = x - ax, y - ay
        t = min(1.0, max(0.0, (wx * ex + wy * ey) / ll)) if ll else 0.0
        return math.hypot(wx - ex * t, wy - ey * t) - r

    return Shape(f, (min(ax, bx) - r, min(ay, by) - r, max(ax, bx) + r, max(ay, by) + r))


def polyline(points, r):
    shape = segment(*points[0], *points[1], r)
    for a, b in zip(points[1:], points[2:]):
        shape = shape | segment(*a, *b, r)
    return shape


def polygon(points):
    n = len(points)

    def f(x, y):
        d = (x - points[0][0]) ** 2 + (y - points[0][1]) ** 2
        s = 1.0
        j = n - 1
        for i in range(n):
            vi, vj = points[i], points[j]
            ex, ey = vj[0] - vi[0], vj[1] - vi[1]
            wx, wy = x - vi[0], y - vi[1]
            ll = ex * ex + ey * ey
            t = min(1.0, max(0.0, (wx * ex + wy * ey) / ll)) if ll else 0.0
            bx, by = wx - ex * t, wy - ey * t
            d = min(d, bx * bx + by * by)
            c1, c2, c3 = y >= vi[1], y < vj[1], ex * wy > ey * wx
            if (c1 and c2 and c3) or (not c1 and not c2 and not c3):
                s = -s
            j = i
        return s * math.sqrt(d)

    xs = [p[0] for p in points]
    ys = [p[1] for p in points]
    return Shape(f, (min(xs), min(ys), max(xs), max(ys)))


def wavy_circle(cx, cy, r, amplitude, waves):
    """A crimped rim: the radius rises and falls `waves` times around."""

    def f(x, y):
        a = math.atan2(y - cy, x - cx)
        return math.hypot(x - cx, y - cy) - (r + amplitude * math.cos(waves * a))

    rr = r + amplitude
    return Shape(f, (cx - rr, cy - rr, cx + rr, cy + rr), 1.0 + amplitude * waves / r)


def star(cx, cy, outer, inner, points=5, turn=-90.0):
    vertices = []
    for k in range(points * 2):
        a = math.radians(turn + k * 180.0 / points)
        rad = outer if k % 2 == 0 else inner
        vertices.append((cx + rad * math.cos(a), cy + rad * math.sin(a)))
    return polygon(vertices)


# ---------------------------------------------------------------- canvas

class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]  # premultiplied

    def _blend(self, i, colour, cover):
        a = colour[3] * cover
        if a <= 0.0:
            return
        p = self.px[i]
        k = 1.0 - a
        p[0] = colour[0] * a + p[0] * k
        p[1] = colour[1] * a + p[1] * k
        p[2] = colour[2] * a + p[2] * k
        p[3] = a + p[3] * k

    def _span(self, box, pad):
        x0 = max(0, int(math.floor(box[0] - pad)))
        y0 = max(0, int(math.floor(box[1] - pad)))
        x1 = min(self.w, int(math.ceil(box[2] + pad)) + 1)
        y1 = min(self.h, int(math.ceil(box[3] + pad)) + 1)
        return x0, y0, x1, y1

    def fill(self, shape, colour):
        """Solid shape; `colour` is a tuple or a function of the pixel centre."""
        f = shape.f
        band = 0.75 * shape.slack
        x0, y0, x1, y1 = self._span(shape.box, 2)
        offsets = [(i + 0.5) / SUB - 0.5 for i in range(SUB)]
        n = SUB * SUB
        for y in range(y0, y1):
            for x in range(x0, x1):
                cx, cy = x + 0.5, y + 0.5
                d = f(cx, cy)
                if d > band:
                    continue
                if d < -band:
                    cover = 1.0
                else:
                    inside = 0
                    for oy in offsets:
                        for ox in offsets:
                            if f(cx + ox, cy + oy) < 0.0:
                                inside += 1
                    if inside == 0:
                        continue
                    cover = inside / n
                c = colour(cx, cy) if callable(colour) else colour
                self._blend(y * self.w + x, c, cover)

    def soft(self, shape, colour, blur):
        """A shape that fades out over `blur` pixels each side of its edge (shadows, glows)."""
        f = shape.f
        x0, y0, x1, y1 = self._span(shape.box, blur + 2)
        for y in range(y0, y1):
            for x in range(x0, x1):
                d = f(x + 0.5, y + 0.5)
                if d >= blur:
                    continue
                t = min(1.0, max(0.0, (blur - d) / (2.0 * blur)))
                cover = t * t * (3.0 - 2.0 * t)
                c = colour(x + 0.5, y + 0.5) if callable(colour) else colour
                self._blend(y * self.w + x, c, cover)

    def outlined(self, shape, colour, outline, width):
        """A cartoon shape: a dark outline `width` pixels wide, then the fill."""
        self.fill(shape.grow(width), outline)
        self.fill(shape, colour)

    def save(self, path):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                r, g, b, a = self.px[y * self.w + x]
                if a > 0.0:
                    r, g, b = r / a, g / a, b / a
                raw.extend((to_byte(r), to_byte(g), to_byte(b), to_byte(a)))
        with open(path, "wb") as out:
            out.write(b"\x89PNG\r\n\x1a\n")
            out.write(chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)))
            out.write(chunk(b"IDAT", zlib.compress(bytes(raw), 9)))
            out.write(chunk(b"IEND", b""))


def to_byte(v):
    return max(0, min(255, int(v * 255.0 + 0.5)))


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


# ---------------------------------------------------------------- pictures

SHADOW = (0.03, 0.04, 0.10, 0.35)
INK = hex_colour("#2b2d42")

KINDS = {
    "pepsiCap": "#2f6fe0",
    "fantaCap": "#ff8a1f",
    "spriteCap": "#35b24a",
    "redBullCap": "#9b4fd8",
    "colaCap": "#d8232f",
}


def draw_cap(c, cx, cy, radius, base, shadow=True):
    """A crimped cap seen from above: fluted skirt, flat top, a lighter inner ring. No print on it."""
    s = radius / 112.0
    if shadow:
        c.soft(circle(cx + 4 * s, cy + 9 * s, 108 * s), SHADOW, 9 * s)
    rim = darker(base, 0.28)
    c.fill(wavy_circle(cx, cy, 108 * s, 4.5 * s, 21),
           radial((cx - 30 * s, cy - 34 * s), 170 * s, lighter(rim, 0.15), darker(rim, 0.25)))
    # The fold where the skirt meets the top.
    c.fill(circle(cx, cy, 93 * s), darker(base, 0.12))
    c.fill(circle(cx, cy, 89 * s), linear((cx - 60 * s, cy - 70 * s), (cx + 60 * s, cy + 80 * s), lighter(base, 0.12), darker(base, 0.08)))
    c.fill(circle(cx, cy, 72 * s) - circle(cx, cy, 60 * s), lighter(base, 0.45))
    c.fill(circle(cx, cy, 60 * s), linear((cx, cy - 60 * s), (cx, cy + 60 * s), lighter(base, 0.06), darker(base, 0.04)))
    # A soft sheen on the upper left.
    c.fill(ellipse(cx - 34 * s, cy - 42 * s, 34 * s, 16 * s), (1.0, 1.0, 1.0, 0.22))


def cap_icon(colour):
    c = Canvas(256, 256)
    draw_cap(c, 128, 124, 112, hex_colour(colour))
    return c


def all_caps():
    c = Canvas(256, 256)
    draw_cap(c, 86, 94, 62, hex_colour(KINDS["pepsiCap"]))
    draw_cap(c, 172, 94, 62, hex_colour(KINDS["spriteCap"]))
    draw_cap(c, 70, 170, 62, hex_colour(KINDS["redBullCap"]))
    draw_cap(c, 186, 170, 62, hex_colour(KINDS["colaCap"]))
    draw_cap(c, 128, 140, 72, hex_colour(KINDS["fantaCap"]))
    return c


def can():
    """A plain silver can, upright: brushed body, a rim at the top and the foot. No print."""
    c = Canvas(256, 256)
    cx, top, bottom, half = 128.0, 30.0, 232.0, 62.0
    c.soft(ellipse(cx + 6, bottom + 2, half + 6, 14), SHADOW, 8)

    def metal(x, y):
        t = (x - (cx - half)) / (2 * half)
        # Brushed aluminium: a bright band left of centre, darker towards both edges.
        v = 0.58 + 0.36 * math.exp(-((t - 0.32) / 0.16) ** 2) + 0.12 * math.exp(-((t - 0.78) / 0.08) ** 2) - 0.22 * abs(t - 0.45)
        return (v * 0.96, v * 0.98, min(1.0, v * 1.04), 1.0)

    body = rounded_box(cx, (top + bottom) / 2 + 4, 2 * half, bottom - top - 8, 14)
    c.fill(body, metal)
    # Neck and foot taper, in a darker steel.
    c.fill(rounded_box(cx, top + 14, 2 * half - 10, 20, 8), lambda x, y: darker(metal(x, y), 0.18))
    c.fill(rounded_box(cx, bottom - 6, 2 * half - 12, 14, 6), lambda x, y: darker(metal(x, y), 0.22))
    # The lid seen a little from above.
    c.fill(ellipse(cx, top + 4, half - 4, 13), hex_colour("#9aa3ad"))
    c.fill(ellipse(cx, top + 4, half - 11, 9), hex_colour("#c9d0d8"))
    c.fill(rounded_box(cx + 8, top + 3, 30, 9, 4.5), hex_colour("#8d96a1"))
    c.fill(rounded_box(cx - 18, (top + bottom) / 2, 10, 120, 5), (1.0, 1.0, 1.0, 0.35))
    return c


def gear():
    """White, so the HUD can tint it."""
    c = Canvas(256, 256)
    cx, cy = 128.0, 128.0
    teeth = None
    for k in range(8):
        a = math.radians(k * 45.0)
        ox, oy = math.cos(a) * 84, math.sin(a) * 84
        tooth = rounded_box_rotated(cx + ox, cy + oy, 44, 52, 10, a)
        teeth = tooth if teeth is None else teeth | tooth
    wheel = (circle(cx, cy, 88) | teeth) - circle(cx, cy, 36)
    c.soft(wheel.moved(0, 6), (0.0, 0.0, 0.0, 0.25), 6)
    c.fill(wheel, linear((cx, cy - 110), (cx, cy + 110), (1.0, 1.0, 1.0, 1.0), hex_colour("#dfe3ea")))
    c.fill(circle(cx, cy, 48) - circle(cx, cy, 36), hex_colour("#cfd4dd"))
    return c


def rounded_box_rotated(cx, cy, w, h, r, angle):
    box = rounded_box(0, 0, w, h, r)
    ca, sa = math.cos(angle), math.sin(angle)
    reach = math.hypot(w, h) / 2

    def f(x, y):
        dx, dy = x - cx, y - cy
        # The box's long side points along `angle`.
        return box.f(dx * sa - dy * ca, dx * ca + dy * sa)

    return Shape(f, (cx - reach, cy - reach, cx + reach, cy + reach))


def check():
    c = Canvas(256, 256)
    path = [(46, 134), (104, 190), (212, 68)]
    c.soft(polyline([(x + 3, y + 8) for x, y in path], 26), (0.0, 0.0, 0.0, 0.3), 8)
    c.fill(polyline(path, 30), (1.0, 1.0, 1.0, 1.0))
    c.fill(polyline(path, 20), linear((0, 60), (0, 200), hex_colour("#4fdc7f"), hex_colour("#23a552")))
    return c


def hand():
    """A cartoon glove pointing up; the fingertip is at the top centre-left (about x 0.44, y 0.05)."""
    c = Canvas(256, 256)
    glove = hex_colour("#ffffff")
    line = INK
    shade = hex_colour("#dfe2ea")
    index = segment(112, 40, 112, 138, 22)
    palm = rounded_box(132, 178, 116, 104, 40)
    thumb = segment(84, 168, 62, 132, 19)
    fingers = [segment(144, 122, 144, 150, 19), segment(172, 130, 172, 156, 18), segment(196, 140, 192, 164, 16)]
    outline = index | palm | thumb
    for f in fingers:
        outline = outline | f
    c.soft(outline.moved(6, 8), (0.0, 0.0, 0.0, 0.25), 8)
    c.fill(outline.grow(7), line)
    c.fill(palm, glove)
    c.fill(thumb, glove)
    for f in fingers:
        c.fill(f.grow(5), line)
        c.fill(f, glove)
    c.fill(index, glove)
    c.fill(rounded_box(132, 206, 96, 30, 15), shade)
    c.fill(rounded_box(132, 232, 110, 30, 12).grow(6), line)
    c.fill(rounded_box(132, 232, 110, 30, 12), hex_colour("#ff9f1c"))
    c.fill(ellipse(104, 62, 6, 14), (1.0, 1.0, 1.0, 0.9))
    return c


def toggle(on):
    w, h = 250, 120
    c = Canvas(w, h)
    base = hex_colour("#3ac569") if on else hex_colour("#b9bdc9")
    pill = rounded_box(w / 2, h / 2, w - 4, h - 4, (h - 4) / 2)
    c.fill(pill, darker(base, 0.18))
    inner = rounded_box(w / 2, h / 2 + 3, w - 14, h - 16, (h - 16) / 2)
    c.fill(inner, linear((0, 8), (0, h - 8), darker(base, 0.08), lighter(base, 0.06)))
    if on:
        c.fill(rounded_box(70, h / 2 + 2, 12, 44, 6), (1.0, 1.0, 1.0, 0.95))
    else:
        c.fill(circle(w - 70, h / 2 + 2, 20) - circle(w - 70, h / 2 + 2, 12), darker(base, 0.3))
    return c


def knob():
    c = Canvas(128, 128)
    c.soft(circle(64, 70, 52), (0.0, 0.0, 0.0, 0.35), 7)
    c.fill(circle(64, 62, 54), hex_colour("#e3e6ee"))
    c.fill(circle(64, 60, 51), linear((0, 14), (0, 110), (1.0, 1.0, 1.0, 1.0), hex_colour("#eef0f5")))
    return c


def star_icon():
    c = Canvas(256, 256)
    cx, cy = 128.0, 136.0
    body = star(cx, cy, 104, 46).grow(10)
    c.soft(body.moved(0, 8), (0.0, 0.0, 0.0, 0.25), 7)
    c.fill(body.grow(6), hex_colour("#d98a00"))
    c.fill(body, linear((cx, cy - 110), (cx, cy + 100), hex_colour("#ffe36b"), hex_colour("#ffb020")))
    c.fill(star(cx, cy - 6, 64, 28).grow(4), (1.0, 1.0, 1.0, 0.25))
    c.fill(ellipse(cx - 22, cy - 52, 12, 20), (1.0, 1.0, 1.0, 0.55))
    return c


def mascot():
    """Our raccoon: a round grey head with a dark eye mask, a cream muzzle and a big smile, and two
    paws at the bottom edge, as if peeking over the panel."""
    size = 512
    c = Canvas(size, size)
    fur = hex_colour("#9aa0b2")
    fur_dark = hex_colour("#70778b")
    mask = hex_colour("#33384a")
    cream = hex_colour("#fbf3e4")
    line = hex_colour("#262a38")
    pink = hex_colour("#ff9db0")
    cx = 256.0

    body = ellipse(cx, 470, 150, 110)
    head = ellipse(cx, 250, 190, 158)
    ear_l = ellipse(cx - 128, 118, 56, 62)
    ear_r = ellipse(cx + 128, 118, 56, 62)
    cheeks = ellipse(cx - 150, 300, 64, 50) | ellipse(cx + 150, 300, 64, 50)
    silhouette = body | head | ear_l | ear_r | cheeks
    c.fill(silhouette.grow(9), line)
    c.fill(ear_l, fur_dark)
    c.fill(ear_r, fur_dark)
    c.fill(ellipse(cx - 124, 126, 30, 36), pink)
    c.fill(ellipse(cx + 124, 126, 30, 36), pink)
    c.fill(body, linear((0, 380), (0, 512), fur, fur_dark))
    c.fill(ellipse(cx, 490, 90, 80), cream)
    c.fill(head | cheeks, radial((cx - 40, 180), 260, lighter(fur, 0.12), fur_dark))

    # Light brows and the dark bandit mask.
    c.fill(ellipse(cx - 78, 170, 58, 22), cream)
    c.fill(ellipse(cx + 78, 170, 58, 22), cream)
    band = ellipse(cx - 84, 236, 82, 52) | ellipse(cx + 84, 236, 82, 52) | rounded_box(cx, 234, 120, 40, 20)
    c.fill(band, mask)
    c.fill(ellipse(cx, 170, 18, 34), fur_dark)

    for side in (-1, 1):
        ex = cx + side * 80
        c.fill(circle(ex, 236, 34), (1.0, 1.0, 1.0, 1.0))
        c.fill(circle(ex + side * 4, 242, 22), line)
        c.fill(circle(ex + side * 4 - 8, 232, 8), (1.0, 1.0, 1.0, 1.0))
        c.fill(circle(ex + side * 4 + 6, 250, 3.5), (1.0, 1.0, 1.0, 0.9))

    c.fill(ellipse(cx, 318, 98, 62), cream)
    c.fill(ellipse(cx - 150, 316, 28, 18), with_alpha(pink, 0.6))
    c.fill(ellipse(cx + 150, 316, 28, 18), with_alpha(pink, 0.6))

    # Open smile with a tongue, then the nose over it.
    mouth = ellipse(cx, 330, 44, 34) & rounded_box(cx, 350, 100, 44, 0)
    c.fill(mouth.grow(4), line)
    c.fill(mouth, hex_colour("#8e2636"))
    c.fill(ellipse(cx, 358, 26, 14) & mouth, pink)
    nose = ellipse(cx, 296, 30, 20)
    c.fill(nose, line)
    c.fill(ellipse(cx - 9, 290, 9, 5), (1.0, 1.0, 1.0, 0.7))

    # Paws on the panel's edge.
    for side in (-1, 1):
        px = cx + side * 120
        paw = ellipse(px, 462, 60, 38)
        c.fill(paw.grow(8), line)
        c.fill(paw, mask)
        for k in (-1, 0, 1):
            c.fill(ellipse(px + k * 26, 448, 12, 10), fur)
    return c


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "content", "sprites")
    os.makedirs(out, exist_ok=True)
    pictures = {name: (lambda colour=colour: cap_icon(colour)) for name, colour in KINDS.items()}
    pictures.update({
        "coronaCan": can,
        "allCaps": all_caps,
        "gear": gear,
        "check": check,
        "hand": hand,
        "toggleOn": lambda: toggle(True),
        "toggleOff": lambda: toggle(False),
        "knob": knob,
        "mascot": mascot,
        "star": star_icon,
    })
    only = set(sys.argv[2:])
    for name, draw in pictures.items():
        if only and name not in only:
            continue
        path = os.path.join(out, name + ".png")
        draw().save(path)
        print(f"{path}: {os.path.getsize(path)} bytes")


if __name__ == "__main__":
    main()
