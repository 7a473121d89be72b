#!/usr/bin/env python3
"""Draws the sample game's atlases and sounds: every picture and sound of content/bundles is made here.

Run from the repository root: python3 content/art/make_art.py. Plain Python (zlib, struct, wave),
so it needs nothing installed. The light comes from the upper left on every piece.
"""
import math, os, struct, wave, zlib, json, random

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles")

def hexc(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)

class Image:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, x, y, c, cover):
        if cover <= 0 or x < 0 or y < 0 or x >= self.w or y >= self.h:
            return
        a = c[3] * min(cover, 1.0)
        p = self.px[y * self.w + x]
        out_a = a + p[3] * (1 - a)
        if out_a <= 0:
            return
        for i in range(3):
            p[i] = (c[i] * a + p[i] * p[3] * (1 - a)) / out_a
        p[3] = out_a

    def save(self, path):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                p = self.px[y * self.w + x]
                raw += bytes(max(0, min(255, int(round(v * 255)))) for v in p)
        def chunk(t, d):
            return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        data += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)

def rounded(img, ox, oy, w, h, r, fill, border=None, bw=0, shade=0.0):
    for y in range(h):
        for x in range(w):
            qx = abs(x + 0.5 - w / 2) - (w / 2 - r)
            qy = abs(y + 0.5 - h / 2) - (h / 2 - r)
            d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
            cover = max(0.0, min(1.0, 0.5 - d))
            if cover <= 0:
                continue
            c = fill
            if shade:
                t = 1 + shade * (0.5 - y / h)
                c = (min(1, c[0] * t), min(1, c[1] * t), min(1, c[2] * t), c[3])
            if border is not None and d > -bw - 0.5:
                m = max(0.0, min(1.0, d + bw + 0.5))
                c = tuple(c[i] * (1 - m) + border[i] * m for i in range(4))
            img.blend(ox + x, oy + y, c, cover)

def disc(img, cx, cy, r, c, soft=1.0, light=0.0):
    for y in range(int(cy - r - 2), int(cy + r + 3)):
        for x in range(int(cx - r - 2), int(cx + r + 3)):
            dx, dy = x + 0.5 - cx, y + 0.5 - cy
            d = math.hypot(dx, dy)
            cover = max(0.0, min(1.0, (r - d) / soft + 0.5))
            if cover <= 0:
                continue
            cc = c
            if light:
                k = 1 + light * (-(dx + dy) / (r * 1.6))
                cc = (min(1, c[0] * k), min(1, c[1] * k), min(1, c[2] * k), c[3])
            img.blend(x, y, cc, cover)

def glow(img, cx, cy, r, c):
    for y in range(int(cy - r), int(cy + r + 1)):
        for x in range(int(cx - r), int(cx + r + 1)):
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / r
            if d < 1:
                img.blend(x, y, c, (1 - d) ** 2)

def polygon(img, pts, c, light=0.0):
    xs = [p[0] for p in pts]; ys = [p[1] for p in pts]
    for y in range(int(min(ys)) - 1, int(max(ys)) + 2):
        for x in range(int(min(xs)) - 1, int(max(xs)) + 2):
            hits = 0
            for sy in range(3):
                for sx in range(3):
                    px, py = x + (sx + 0.5) / 3, y + (sy + 0.5) / 3
                    inside = False
                    j = len(pts) - 1
                    for i in range(len(pts)):
                        xi, yi = pts[i]; xj, yj = pts[j]
                        if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
                            inside = not inside
                        j = i
                    hits += inside
            if hits:
                cc = c
                if light:
                    k = 1 + light * (0.5 - (y - min(ys)) / max(1, max(ys) - min(ys)))
                    cc = (min(1, c[0] * k), min(1, c[1] * k), min(1, c[2] * k), c[3])
                img.blend(x, y, cc, hits / 9)

PANEL = hexc("#2B3366", 0.92); BORDER = hexc("#4A55A2"); WHITE = (1, 1, 1, 1)
SPACE_TOP = hexc("#141833"); SPACE_BOTTOM = hexc("#232B5C")

def basic_shapes(img, sprites):
    def add(name, x, y, w, h, border=None):
        sprites.append({"name": name, "x": x, "y": y, "width": w, "height": h, **({"border": border} if border else {})})
    rounded(img, 0, 0, 64, 64, 16, PANEL, BORDER, 2); add("panel", 0, 0, 64, 64, [20, 20, 20, 20])
    rounded(img, 64, 0, 64, 64, 14, WHITE, shade=0.12); add("button", 64, 0, 64, 64, [18, 18, 18, 18])
    rounded(img, 128, 0, 64, 64, 14, hexc("#2B3366"), BORDER, 2); add("button_line", 128, 0, 64, 64, [18, 18, 18, 18])
    rounded(img, 192, 0, 36, 18, 9, WHITE); add("bar", 192, 0, 36, 18, [9, 0, 9, 0])
    for y in range(8):
        for x in range(8):
            img.blend(232 + x, y, WHITE, 1)
    add("white", 233, 1, 6, 6)
    glow(img, 248, 8, 8, WHITE); add("star", 240, 0, 16, 16)
    disc(img, 288, 32, 30, WHITE); add("circle", 256, 0, 64, 64)
    glow(img, 352, 32, 32, WHITE); add("glow", 320, 0, 64, 64)
    for y in range(128):
        t = y / 127
        c = tuple(SPACE_TOP[i] * (1 - t) + SPACE_BOTTOM[i] * t for i in range(4))
        for x in range(8):
            img.blend(384 + x, y, c, 1)
    add("space", 385, 1, 6, 126)
    rounded(img, 0, 64, 64, 64, 12, hexc("#343D78")); add("row", 0, 64, 64, 64, [16, 16, 16, 16])
    # A planet with a ring, the launcher's emblem: lit from the upper left.
    disc(img, 480 - 8, 40, 22, hexc("#FFB347"), light=0.5)
    for a in range(0, 360, 1):
        t = math.radians(a)
        x, y = 472 + math.cos(t) * 30, 40 + math.sin(t) * 8 - math.cos(t) * 4
        if not (math.sin(t) < 0 and math.hypot(x - 472, y - 40) < 22):
            img.blend(int(x), int(y), hexc("#F3F4F8", 0.9), 1)
    add("planet", 440, 8, 64, 64)

def icons(img, sprites, oy):
    def add(name, x):
        sprites.append({"name": name, "x": x, "y": oy, "width": 96, "height": 96})
    # A card's icons, each on a soft glow.
    glow(img, 48, oy + 48, 44, hexc("#FFB347", 0.35))
    disc(img, 48, oy + 48, 30, hexc("#FFB347"), light=0.6)
    disc(img, 48, oy + 48, 21, hexc("#FFD27F"), light=0.3)
    polygon(img, [(44, oy + 34), (52, oy + 34), (52, oy + 62), (44, oy + 62)], hexc("#E0902A"))
    add("icon_coin", 0)
    glow(img, 144, oy + 48, 44, hexc("#5CD6A0", 0.3))
    polygon(img, [(120, oy + 38), (132, oy + 22), (156, oy + 22), (168, oy + 38), (144, oy + 76)], hexc("#5CD6E0"), light=0.6)
    polygon(img, [(132, oy + 22), (156, oy + 22), (150, oy + 38), (138, oy + 38)], hexc("#B8F4F0"))
    add("icon_crystal", 96)
    glow(img, 240, oy + 48, 44, hexc("#FF6B6B", 0.3))
    polygon(img, [(240, oy + 14), (254, oy + 40), (254, oy + 66), (226, oy + 66), (226, oy + 40)], hexc("#F3F4F8"), light=0.4)
    polygon(img, [(226, oy + 52), (214, oy + 72), (226, oy + 66)], hexc("#FF6B6B"))
    polygon(img, [(254, oy + 52), (266, oy + 72), (254, oy + 66)], hexc("#FF6B6B"))
    disc(img, 240, oy + 42, 6, hexc("#4A55A2"))
    polygon(img, [(232, oy + 68), (248, oy + 68), (240, oy + 86)], hexc("#FFB347"))
    add("icon_rocket", 192)
    glow(img, 336, oy + 48, 44, hexc("#A9B0D0", 0.3))
    disc(img, 336, oy + 48, 28, hexc("#8E7CF0"), light=0.6)
    disc(img, 326, oy + 40, 6, hexc("#B6A8FF"))
    disc(img, 346, oy + 58, 4, hexc("#6C5CC8"))
    add("icon_planet", 288)
    glow(img, 432, oy + 48, 44, hexc("#FFB347", 0.3))
    pts = []
    for i in range(10):
        r = 32 if i % 2 == 0 else 14
        t = math.radians(-90 + i * 36)
        pts.append((432 + math.cos(t) * r, oy + 50 + math.sin(t) * r))
    polygon(img, pts, hexc("#FFD27F"), light=0.5)
    add("icon_star", 384)

def write_atlas(folder, name, img, sprites):
    os.makedirs(folder, exist_ok=True)
    img.save(os.path.join(folder, name + ".png"))
    with open(os.path.join(folder, name + ".atlas.json"), "w") as f:
        json.dump({"texture": name + ".png", "sprites": sprites}, f, indent=1)
        f.write("\n")

def tone(path, notes, volume=0.35, rate=22050):
    frames = bytearray()
    for freq, dur in notes:
        n = int(rate * dur)
        for i in range(n):
            t = i / rate
            env = min(1.0, i / (rate * 0.005)) * math.exp(-4.0 * t / dur)
            v = math.sin(2 * math.pi * freq * t) * 0.8 + math.sin(4 * math.pi * freq * t) * 0.2
            frames += struct.pack("<h", int(v * env * volume * 32767))
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
        w.writeframes(bytes(frames))

def ambience(path, seconds=6.0, rate=22050):
    frames = bytearray()
    chord = [110.0, 164.81, 220.0, 277.18]
    for i in range(int(rate * seconds)):
        t = i / rate
        env = min(1.0, t / 1.0, (seconds - t) / 1.0)
        v = sum(math.sin(2 * math.pi * f * t + k) * (0.25 + 0.1 * math.sin(t * 0.7 + k)) for k, f in enumerate(chord))
        frames += struct.pack("<h", int(v * env * 0.12 * 32767))
    with wave.open(path, "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(rate)
        w.writeframes(bytes(frames))

def launcher_extras(img, sprites, oy):
    """The launcher's scrolling star band (seamless left to right) and the title divider (an inverse-sliced frame piece)."""
    rnd = random.Random(5)
    w, h = 256, 64
    # A faint nebula: two soft colours that wrap around the band's ends.
    for y in range(h):
        v = 1 - abs(y + 0.5 - h / 2) / (h / 2)
        for x in range(w):
            t = x / w * 2 * math.pi
            k = 0.5 + 0.25 * math.sin(t) + 0.25 * math.sin(2 * t + 1.3)
            c = tuple(hexc("#4A55A2")[i] * (1 - k) + hexc("#8E7CF0")[i] * k for i in range(3))
            img.blend(x, oy + y, (*c, 0.42 * v ** 1.6), 1)
    for _ in range(70):
        x, y = rnd.uniform(0, w), rnd.uniform(6, h - 6)
        r = rnd.choice([1.2, 1.5, 2.0, 2.6])
        c = rnd.choice([WHITE, hexc("#FFD27F"), hexc("#B8F4F0")])
        for dx in (-w, 0, w):
            if -8 < x + dx < w + 8:
                glow(img, x + dx, oy + y, r * 2.2, (*c[:3], 0.55))
                disc(img, x + dx, oy + y, r * 0.6, c)
    # Two columns past the right end repeat the left end, so sampling across the seam stays seamless.
    for y in range(h):
        for x in range(2):
            img.px[(oy + y) * img.w + w + x] = list(img.px[(oy + y) * img.w + x])
    sprites.append({"name": "starband", "x": 0, "y": oy, "width": w, "height": h})
    ox = 272
    for x in range(96):
        for y in range(24):
            if x < 40 or x >= 56:
                # The side lines fade out towards the ends; stretched sideways they stay crisp.
                fade = (x / 40) if x < 40 else ((95 - x) / 40)
                d = abs(y + 0.5 - 12)
                cover = max(0.0, min(1.0, 1.5 - d))
                img.blend(ox + x, oy + y, hexc("#A9B0D0", 0.9 * fade ** 1.5), cover)
    polygon(img, [(ox + 48, oy + 3), (ox + 55, oy + 12), (ox + 48, oy + 21), (ox + 41, oy + 12)], hexc("#FFB347"), light=0.5)
    disc(img, ox + 48, oy + 12, 2.2, hexc("#FFF2D9"))
    sprites.append({"name": "divider", "x": ox, "y": oy, "width": 96, "height": 24, "border": [40, 0, 40, 0]})

def speech_shapes(img, sprites, oy):
    """The cat's speech bubble (sliced) and its tail, pointing down."""
    rounded(img, 0, oy, 48, 48, 16, hexc("#F3F4F8"), hexc("#4A55A2"), 2, shade=0.06)
    sprites.append({"name": "bubble", "x": 0, "y": oy, "width": 48, "height": 48, "border": [18, 18, 18, 18]})
    polygon(img, [(50, oy + 0), (70, oy + 0), (60, oy + 14)], hexc("#4A55A2"))
    polygon(img, [(52.5, oy + 0), (67.5, oy + 0), (60, oy + 10.5)], hexc("#F3F4F8"))
    sprites.append({"name": "bubble_tail", "x": 48, "y": oy, "width": 24, "height": 16})

def comic_page(path, page, frame):
    """One frame of a comic page, 640 x 360: deep space, then what the page tells."""
    img = Image(640, 360)
    for y in range(360):
        t = y / 359
        c = tuple(SPACE_TOP[i] * (1 - t) + SPACE_BOTTOM[i] * t for i in range(3))
        for x in range(640):
            img.px[y * 640 + x] = [c[0], c[1], c[2], 1.0]
    rnd = random.Random(page)
    for _ in range(60):
        glow(img, rnd.uniform(0, 640), rnd.uniform(0, 300), rnd.uniform(1.5, 3.5), (1, 1, 1, 0.7))
    # Outside the page's rounded border nothing is drawn: the comic's own background shows there.
    for y in range(360):
        for x in range(640):
            qx = abs(x + 0.5 - 320) - (308 - 18)
            qy = abs(y + 0.5 - 180) - (168 - 18)
            d = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - 18
            if d > -0.5:
                img.px[y * 640 + x][3] *= max(0.0, min(1.0, -d + 0.5))
    # A white page border, like a printed panel.
    rounded(img, 12, 12, 616, 336, 18, (0, 0, 0, 0), hexc("#F3F4F8"), 4)
    if page == 1:
        glow(img, 470, 120, 120, hexc("#FFB347", 0.25))
        disc(img, 470, 120, 64, hexc("#FFB347"), light=0.5)
        disc(img, 450, 100, 14, hexc("#E0902A"))
        disc(img, 500, 150, 9, hexc("#E0902A"))
        if frame == 2:
            for i in range(18):
                glow(img, 120 + i * 9, 250 - i * 3.2, 10 - i * 0.4, hexc("#B8F4F0", 0.35))
            polygon(img, [(250, 190), (330, 168), (352, 180), (330, 196), (250, 214)], hexc("#F3F4F8"), light=0.5)
            polygon(img, [(262, 186), (282, 160), (296, 176)], hexc("#FF6B6B"))
            polygon(img, [(262, 212), (282, 236), (296, 200)], hexc("#FF6B6B"))
            disc(img, 318, 182, 7, hexc("#4A55A2"))
            disc(img, 316, 180, 3, hexc("#B8F4F0"))
    elif page == 2:
        rounded(img, 80, 180, 480, 150, 10, hexc("#B07C4A"), hexc("#7A5230"), 3, shade=0.15)
        for x in (200, 320, 440):
            rounded(img, x - 50, 200, 100, 110, 6, hexc("#C8925A"), hexc("#7A5230"), 3, shade=0.2)
        if frame == 2:
            disc(img, 320, 190, 44, hexc("#3A4688"), light=0.4)
            polygon(img, [(284, 168), (292, 128), (312, 160)], hexc("#3A4688"))
            polygon(img, [(356, 168), (348, 128), (328, 160)], hexc("#3A4688"))
            disc(img, 304, 186, 5, hexc("#FFD27F"))
            disc(img, 336, 186, 5, hexc("#FFD27F"))
            polygon(img, [(316, 200), (324, 200), (320, 206)], hexc("#FF9EB0"))
            for i in range(3):
                glow(img, 392 + i * 22, 120 - i * 20, 9 + i * 3, hexc("#F3F4F8", 0.5))
    else:
        rounded(img, 40, 40, 560, 210, 10, hexc("#E8D8C4"), None, 0, shade=0.1)
        rounded(img, 40, 250, 560, 80, 6, hexc("#C8925A"), None, 0, shade=0.1)
        rounded(img, 420, 70, 120, 90, 45, hexc("#141833"), hexc("#B07C4A"), 6)
        glow(img, 480, 115, 30, (1, 1, 1, 0.35))
        if frame == 2:
            glow(img, 150, 150, 110, hexc("#FFD27F", 0.35))
            rounded(img, 140, 90, 20, 150, 8, hexc("#7A5230"))
            polygon(img, [(110, 100), (190, 100), (170, 60), (130, 60)], hexc("#FFD27F"), light=0.4)
            rounded(img, 220, 190, 220, 90, 24, hexc("#FF6B6B"), hexc("#C84B4B"), 3, shade=0.2)
            disc(img, 330, 182, 30, hexc("#3A4688"), light=0.4)
            polygon(img, [(306, 166), (312, 136), (326, 160)], hexc("#3A4688"))
            polygon(img, [(354, 166), (348, 136), (334, 160)], hexc("#3A4688"))
            disc(img, 320, 178, 3.5, hexc("#FFD27F"))
            disc(img, 340, 178, 3.5, hexc("#FFD27F"))
    img.save(path)

if __name__ == "__main__":
    launcher = Image(512, 208); ls = []
    basic_shapes(launcher, ls)
    launcher_extras(launcher, ls, 130)
    write_atlas(os.path.join(ROOT, "launcher"), "launcher", launcher, ls)
    ui = Image(512, 288); us = []
    basic_shapes(ui, us)
    icons(ui, us, 128)
    speech_shapes(ui, us, 224)
    write_atlas(os.path.join(ROOT, "common"), "ui", ui, us)
    comic = os.path.join(ROOT, "comic")
    os.makedirs(comic, exist_ok=True)
    for page in (1, 2, 3):
        for frame in (1, 2):
            comic_page(os.path.join(comic, f"comic{page}{'ab'[frame - 1]}.png"), page, frame)
    sounds = os.path.join(ROOT, "sounds")
    os.makedirs(sounds, exist_ok=True)
    tone(os.path.join(sounds, "click.wav"), [(880, 0.06)])
    tone(os.path.join(sounds, "buy.wav"), [(660, 0.09), (990, 0.16)])
    tone(os.path.join(sounds, "notify.wav"), [(784, 0.08), (1046, 0.08), (1318, 0.18)])
    ambience(os.path.join(sounds, "space.wav"))
