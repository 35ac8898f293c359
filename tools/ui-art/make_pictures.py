#!/usr/bin/env python3
"""Draws the command deck's pictures (backdrop and hangar) with nothing but the standard library.

Run from the repository root: python3 tools/ui-art/make_pictures.py
Writes content/Resources/Hoverkin/UI/kestrix-menu-hero-v2.png and drone-real-hangar-v1.png.
"""
import math
import os
import random
import struct
import zlib

OUT = os.path.join("content", "Resources", "Hoverkin", "UI")


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, x, y, c, a):
        if 0 <= x < self.w and 0 <= y < self.h and a > 0:
            p = self.px[y * self.w + x]
            a = min(1.0, a)
            p[0] += (c[0] - p[0]) * a
            p[1] += (c[1] - p[1]) * a
            p[2] += (c[2] - p[2]) * a

    def add(self, x, y, c, k):
        if 0 <= x < self.w and 0 <= y < self.h and k > 0:
            p = self.px[y * self.w + x]
            p[0] = min(1.0, p[0] + c[0] * k)
            p[1] = min(1.0, p[1] + c[1] * k)
            p[2] = min(1.0, p[2] + c[2] * k)

    def gradient(self, stops):
        for y in range(self.h):
            t = y / (self.h - 1)
            for i in range(len(stops) - 1):
                t0, c0 = stops[i]
                t1, c1 = stops[i + 1]
                if t0 <= t <= t1:
                    u = (t - t0) / max(1e-6, t1 - t0)
                    c = [c0[k] + (c1[k] - c0[k]) * u for k in range(3)]
                    break
            row = y * self.w
            for x in range(self.w):
                self.px[row + x] = list(c)

    def line(self, x0, y0, x1, y1, width, c, a=1.0, glow=0.0):
        r = width / 2 + glow
        minx, maxx = int(min(x0, x1) - r - 1), int(max(x0, x1) + r + 1)
        miny, maxy = int(min(y0, y1) - r - 1), int(max(y0, y1) + r + 1)
        dx, dy = x1 - x0, y1 - y0
        ll = dx * dx + dy * dy or 1e-6
        for y in range(max(0, miny), min(self.h, maxy + 1)):
            for x in range(max(0, minx), min(self.w, maxx + 1)):
                t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / ll))
                d = math.hypot(x - (x0 + t * dx), y - (y0 + t * dy))
                cover = max(0.0, min(1.0, width / 2 + 0.5 - d))
                if cover > 0:
                    self.blend(x, y, c, cover * a)
                elif glow > 0 and d < r:
                    self.add(x, y, c, a * 0.35 * (1 - (d - width / 2) / glow) ** 2)

    def disc(self, cx, cy, radius, c, a=1.0):
        for y in range(max(0, int(cy - radius - 1)), min(self.h, int(cy + radius + 2))):
            for x in range(max(0, int(cx - radius - 1)), min(self.w, int(cx + radius + 2))):
                d = math.hypot(x - cx, y - cy)
                cover = max(0.0, min(1.0, radius + 0.5 - d))
                self.blend(x, y, c, cover * a)

    def ring(self, cx, cy, radius, width, c, a=1.0):
        for y in range(max(0, int(cy - radius - width)), min(self.h, int(cy + radius + width + 1))):
            for x in range(max(0, int(cx - radius - width)), min(self.w, int(cx + radius + width + 1))):
                d = abs(math.hypot(x - cx, y - cy) - radius)
                cover = max(0.0, min(1.0, width / 2 + 0.5 - d))
                self.blend(x, y, c, cover * a)

    def glow(self, cx, cy, radius, c, k):
        for y in range(max(0, int(cy - radius)), min(self.h, int(cy + radius + 1))):
            for x in range(max(0, int(cx - radius)), min(self.w, int(cx + radius + 1))):
                d = math.hypot(x - cx, y - cy) / radius
                if d < 1:
                    self.add(x, y, c, k * (1 - d) ** 2)

    def save(self, path):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw += bytes(max(0, min(255, int(v * 255 + 0.5))) for v in p)
        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 2, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(png)


CYAN = (0.12, 0.82, 0.94)
TEAL = (0.05, 0.45, 0.55)
WARM = (1.0, 0.72, 0.35)
WHITE = (0.9, 0.95, 1.0)


def quad_top(cv, cx, cy, size, colour, rotor_alpha=0.55):
    """A quadcopter seen from above: X frame, four rotor discs, a body plate and a camera nose."""
    arm = size * 0.5
    for ang in (45, 135, 225, 315):
        rad = math.radians(ang)
        ex, ey = cx + math.cos(rad) * arm, cy + math.sin(rad) * arm
        cv.line(cx, cy, ex, ey, size * 0.06, (0.08, 0.1, 0.12))
        cv.line(cx, cy, ex, ey, size * 0.012, colour, 0.9)
        cv.disc(ex, ey, size * 0.24, (0.1, 0.16, 0.2), rotor_alpha)
        cv.ring(ex, ey, size * 0.24, size * 0.012, colour, 0.9)
        cv.ring(ex, ey, size * 0.05, size * 0.02, (0.55, 0.6, 0.65), 1.0)
        motor = (1.0, 0.35, 0.25) if ang in (225, 315) else (0.35, 1.0, 0.6)
        cv.disc(ex, ey, size * 0.025, motor)
    cv.disc(cx, cy, size * 0.16, (0.06, 0.08, 0.1))
    cv.ring(cx, cy, size * 0.16, size * 0.01, colour, 0.8)
    cv.line(cx - size * 0.05, cy - size * 0.1, cx + size * 0.05, cy - size * 0.1, size * 0.05, WARM, 0.9)


def quad_side(cv, cx, cy, size, colour):
    """A quadcopter in flight, seen a little from below the front: body, arms, props as light streaks."""
    for sx in (-1, 1):
        ex = cx + sx * size * 0.55
        cv.line(cx, cy, ex, cy - size * 0.08, size * 0.05, (0.05, 0.07, 0.09))
        cv.line(cx, cy, ex, cy - size * 0.08, size * 0.012, colour, 0.8)
        cv.line(ex - size * 0.32, cy - size * 0.16, ex + size * 0.32, cy - size * 0.16, size * 0.02, WHITE, 0.45, glow=size * 0.05)
        cv.line(ex, cy - size * 0.08, ex, cy - size * 0.16, size * 0.04, (0.2, 0.22, 0.25))
        cv.disc(ex, cy - size * 0.02, size * 0.02, (1.0, 0.3, 0.2) if sx < 0 else (0.3, 1.0, 0.55))
        cv.glow(ex, cy - size * 0.02, size * 0.12, (1.0, 0.3, 0.2) if sx < 0 else (0.3, 1.0, 0.55), 0.5)
    cv.line(cx - size * 0.16, cy + size * 0.02, cx + size * 0.16, cy + size * 0.02, size * 0.14, (0.06, 0.08, 0.1))
    cv.line(cx - size * 0.16, cy - size * 0.05, cx + size * 0.16, cy - size * 0.05, size * 0.01, colour, 0.9)
    cv.disc(cx, cy + size * 0.04, size * 0.04, (0.15, 0.2, 0.25))
    cv.disc(cx, cy + size * 0.04, size * 0.02, WARM)


def hero():
    w, h = 1280, 720
    cv = Canvas(w, h)
    horizon = 430
    cv.gradient([(0.0, (0.01, 0.015, 0.035)), (horizon / h, (0.03, 0.12, 0.16)), (horizon / h + 0.001, (0.02, 0.05, 0.06)), (1.0, (0.01, 0.02, 0.025))])
    rnd = random.Random(7)
    for _ in range(260):
        x, y = rnd.randrange(w), rnd.randrange(horizon - 40)
        cv.add(x, y, WHITE, rnd.random() * 0.5 + 0.1)
    # Floodlights along the far edge of the yard.
    for fx in (640, 820, 1000, 1180):
        cv.line(fx, horizon - 90, fx, horizon, 3, (0.1, 0.12, 0.14))
        cv.glow(fx, horizon - 92, 120, (0.9, 0.85, 0.7), 0.35)
        cv.disc(fx, horizon - 92, 5, (1.0, 0.95, 0.8))
    # Perspective grid of the yard floor.
    vx = 900
    for i in range(-24, 25):
        x_far = vx + i * 30
        x_near = vx + i * 260
        cv.line(x_far, horizon, x_near, h, 1.2, CYAN, 0.22)
    z = 1.0
    while z < 40:
        y = horizon + (h - horizon) / z
        cv.line(0, y, w, y, 1.0, CYAN, 0.18 * min(1.0, 3 / z + 0.2))
        z *= 1.35
    # Race gates marching away.
    for k, (gx, gy, s) in enumerate([(760, 520, 1.0), (980, 470, 0.6), (1120, 448, 0.38)]):
        gw, gh = 220 * s, 150 * s
        col = CYAN if k % 2 == 0 else WARM
        cv.line(gx - gw / 2, gy, gx - gw / 2, gy - gh, 8 * s, col, 0.9, glow=10 * s)
        cv.line(gx + gw / 2, gy, gx + gw / 2, gy - gh, 8 * s, col, 0.9, glow=10 * s)
        cv.line(gx - gw / 2, gy - gh, gx + gw / 2, gy - gh, 8 * s, col, 0.9, glow=10 * s)
    # Landing pad.
    cv.ring(600, 640, 70, 4, WARM, 0.7)
    cv.ring(600, 640, 40, 3, WARM, 0.5)
    # The drone in flight, with a light trail.
    # The drone in flight between the deck's left column and its session panel, with a light trail.
    for i in range(40):
        t = i / 40
        cv.glow(648 + 420 * t, 300 - 120 * t * t, 16 * (1 - t) + 4, CYAN, 0.05)
    quad_side(cv, 648, 300, 180, CYAN)
    cv.save(os.path.join(OUT, "kestrix-menu-hero-v2.png"))


def hangar():
    n = 580
    cv = Canvas(n, n)
    cv.gradient([(0.0, (0.02, 0.04, 0.06)), (1.0, (0.01, 0.02, 0.03))])
    for i in range(0, n, 29):
        cv.line(i, 0, i, n, 1, CYAN, 0.1)
        cv.line(0, i, n, i, 1, CYAN, 0.1)
    cv.glow(n / 2, n / 2, n * 0.55, TEAL, 0.5)
    cv.ring(n / 2, n / 2, n * 0.44, 2, CYAN, 0.35)
    quad_top(cv, n / 2, n / 2, n * 0.62, CYAN)
    for a in range(0, 360, 30):
        r = math.radians(a)
        cv.line(n / 2 + math.cos(r) * n * 0.42, n / 2 + math.sin(r) * n * 0.42, n / 2 + math.cos(r) * n * 0.46, n / 2 + math.sin(r) * n * 0.46, 2, CYAN, 0.6)
    cv.save(os.path.join(OUT, "drone-real-hangar-v1.png"))


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    hero()
    hangar()
