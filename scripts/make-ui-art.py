#!/usr/bin/env python3
"""Paints the sample game's UI sprites (content/UI/Harbour/*.png, content/UI/Icons/*.png) from simple shapes.
The content builder packs them into each package's atlas. Run from the repository root."""
import math, os, struct, zlib

def png(path, w, h, pixel):
    rows = b"".join(b"\0" + bytes(c for x in range(w) for c in pixel(x, y)) for y in range(h))
    chunk = lambda t, d: struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    open(path, "wb").write(data)

def clamp(v): return max(0, min(255, int(round(v))))

def rounded(w, h, r, fill, border=None, bw=0):
    def px(x, y):
        cx = min(max(x + 0.5, r), w - r); cy = min(max(y + 0.5, r), h - r)
        d = math.hypot(x + 0.5 - cx, y + 0.5 - cy)
        a = max(0.0, min(1.0, r - d + 0.5))
        c = border if border and d > r - bw else fill
        return (c[0], c[1], c[2], clamp(c[3] * a))
    return px

def disc(size, fill, rim):
    def px(x, y):
        c = (size - 1) / 2; d = math.hypot(x - c, y - c); r = size / 2 - 0.5
        a = max(0.0, min(1.0, r - d + 0.5))
        col = rim if d > r - 3 else fill
        shine = 40 if (x - c * 0.7) ** 2 + (y - c * 0.6) ** 2 < (size * 0.15) ** 2 else 0
        return (clamp(col[0] + shine), clamp(col[1] + shine), clamp(col[2] + shine), clamp(255 * a))
    return px

def check(size, on):
    box = rounded(size, size, 5, (60, 70, 80, 255), (220, 230, 240, 255), 2)
    def px(x, y):
        c = box(x, y)
        if on:
            u, v = x / size, y / size
            near = lambda ax, ay, bx, by: abs((by - ay) * u - (bx - ax) * v + bx * ay - by * ax) / math.hypot(bx - ax, by - ay) < 0.08 \
                and min(ax, bx) - 0.05 <= u <= max(ax, bx) + 0.05
            if near(0.22, 0.52, 0.42, 0.72) or near(0.42, 0.72, 0.8, 0.28):
                return (90, 230, 120, 255)
        return c
    return px

def banner(w, h):
    def px(x, y):
        wave = h * 0.5 + math.sin(x / w * math.pi * 4) * h * 0.12
        if y > wave + h * 0.25: return (20, 60, 110, 255)
        if y > wave: return (40, 120, 190, 255)
        t = y / h
        return (clamp(250 - 60 * t), clamp(200 - 40 * t), clamp(90 + 40 * t), 255)
    return px

def lighthouse(size):
    def px(x, y):
        u, v = (x + 0.5) / size, (y + 0.5) / size
        half = 0.12 + 0.14 * v
        if 0.18 < v < 0.95 and abs(u - 0.5) < half:
            stripe = int(v * 6) % 2
            return (230, 60, 50, 255) if stripe else (245, 245, 240, 255)
        if v <= 0.18 and abs(u - 0.5) < 0.16 and v > 0.05:
            return (255, 220, 80, 255)
        return (0, 0, 0, 0)
    return px

def solid(c): return lambda x, y: c

H = "content/UI/Harbour/"
png(H + "coin.png", 32, 32, disc(32, (240, 190, 40), (200, 140, 20)))
png(H + "panel.png", 32, 32, rounded(32, 32, 9, (24, 44, 72, 235), (150, 200, 240, 255), 2))
png(H + "button.png", 32, 32, rounded(32, 32, 8, (30, 140, 150, 255), (200, 250, 250, 255), 2))
png(H + "button_down.png", 32, 32, rounded(32, 32, 8, (15, 90, 100, 255), (160, 220, 220, 255), 2))
png(H + "check_on.png", 28, 28, check(28, True))
png(H + "check_off.png", 28, 28, check(28, False))
png(H + "bar.png", 8, 8, solid((250, 200, 70, 255)))
png(H + "bar_bg.png", 8, 8, solid((20, 30, 45, 220)))
png(H + "name1.png", 240, 60, banner(240, 60))
png("content/UI/Icons/lighthouse.png", 32, 32, lighthouse(32))

# the button click: 40 ms of a decaying 1.6 kHz tone, 22.05 kHz mono 16-bit
rate = 22050
samples = [int(12000 * math.exp(-i / (rate * 0.008)) * math.sin(2 * math.pi * 1600 * i / rate)) for i in range(int(rate * 0.04))]
wav = b"".join(struct.pack("<h", s) for s in samples)
open("content/UI/Harbour_click.wav", "wb").write(b"RIFF" + struct.pack("<I", 36 + len(wav)) + b"WAVEfmt "
    + struct.pack("<IHHIIHH", 16, 1, 1, rate, rate * 2, 2, 16) + b"data" + struct.pack("<I", len(wav)) + wav)
