#!/usr/bin/env python3
"""Draws the sample drops: the four experience gems, the devil and boss chests (closed and opening
frames with an animator holding "Idle" and "Open"), the reward items that burst from chests, the two
floating damage-number templates, and the enemy hit sound. Standard library only.
Run from the repository root: python3 tools/art/drops.py"""
import json, math, os, struct, wave
import pngfile

FIGHT = "content/Assets/RawResources/Fight/FightRole"
SE = "content/Assets/RawResources/Music/SE/Fight"
DROP_LAYER = 12  # the magnet (layer 11) meets drops on this layer


def png(path, w, h, pixels):
    pngfile.write_rgba(path, pixels)


def draw(n, shade):
    """shade(dx, dy) -> (r, g, b, a) floats, dx/dy in -1..1 with y up."""
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            dx, dy = (x + 0.5 - n / 2) / (n / 2), (n / 2 - y - 0.5) / (n / 2)
            r, g, b, a = shade(dx, dy)
            row.append(tuple(int(round(max(0.0, min(1.0, v)) * 255)) for v in (r, g, b, a)))
        rows.append(row)
    return rows


def clamp01(v):
    return max(0.0, min(1.0, v))


def write_sprite(path, n, size, pixels):
    png(path, n, n, pixels)
    with open(path + ".sprite", "w") as f:
        f.write('{"pixelsPerUnit": %d}\n' % round(n / size))


def write_json(path, obj):
    with open(path, "w") as f:
        json.dump(obj, f, indent=2)
        f.write("\n")


# ---- gems ----

GEMS = [(1, (90, 230, 120)), (2, (80, 170, 255)), (3, (190, 110, 255)), (4, (255, 170, 60))]


def gem(rgb):
    def shade(dx, dy):
        d = abs(dx) / 0.6 + abs(dy) / 0.9
        a = clamp01((1 - d) / 0.08)
        light = 0.55 + 0.45 * clamp01(0.5 - dx * 0.6 + dy * 0.5)
        edge = 1.0 if d > 0.82 else light
        return (rgb[0] / 255 * edge, rgb[1] / 255 * edge, rgb[2] / 255 * edge, a)
    return shade


def drop_template(name, sprite, radius, order=8, extra=None):
    t = {
        "name": name,
        "layer": DROP_LAYER,
        "components": [{"type": "CircleCollider2D", "fields": {"radius": radius, "isTrigger": True}}],
        "children": [{
            "name": "Display",
            "components": [{"type": "SpriteRenderer", "fields": {"sprite": sprite, "sortingOrder": order}}],
        }],
    }
    if extra:
        t["children"][0]["components"].append(extra)
    return t


def gems():
    for k, rgb in GEMS:
        folder = os.path.join(FIGHT, "FightExp")
        os.makedirs(folder, exist_ok=True)
        name = "FightExp%d" % k
        image = os.path.join(folder, name + ".png")
        size = 0.16 + 0.03 * k
        write_sprite(image, 32, size, draw(32, gem(rgb)))
        write_json(os.path.join(folder, name + ".prefab"),
                   drop_template(name, "Assets/RawResources/Fight/FightRole/FightExp/%s.png" % name, size * 0.5))


# ---- chests ----

def chest(body, trim, lid_open):
    """lid_open 0 closed .. 1 wide open, with a glow rising from the opening."""
    def shade(dx, dy):
        box = abs(dx) < 0.8 and -0.7 < dy < 0.15
        lid_y = 0.15 + 0.45 * lid_open
        lid = abs(dx) < 0.82 and lid_y - 0.02 < dy < lid_y + 0.38 - 0.2 * lid_open
        band = abs(dx) < 0.12 and (box or lid)
        rim = box and (abs(dx) > 0.7 or dy < -0.6 or dy > 0.05)
        if band or rim:
            return (trim[0] / 255, trim[1] / 255, trim[2] / 255, 1)
        if box or lid:
            k = 0.75 + 0.25 * clamp01(dy + 0.7)
            return (body[0] / 255 * k, body[1] / 255 * k, body[2] / 255 * k, 1)
        if lid_open > 0 and abs(dx) < 0.75 and 0.15 < dy < lid_y:
            return (1, 0.93, 0.55, 0.9)
        glow = lid_open * clamp01(1 - math.hypot(dx, dy - 0.5) / 0.9) * 0.5
        return (1, 0.9, 0.5, glow)
    return shade


CHESTS = [("FightChestDevil", (150, 60, 170), (230, 200, 90), 0.5),
          ("FightChestBoss", (170, 40, 40), (255, 215, 80), 0.7)]


def chests():
    for name, body, trim, size in CHESTS:
        folder = os.path.join(FIGHT, "FightChest", name)
        os.makedirs(folder, exist_ok=True)
        base = "Assets/RawResources/Fight/FightRole/FightChest/%s/" % name
        frames = []
        for i, lid in enumerate([0.0, 0.35, 0.7, 1.0]):
            fname = "%s_%d.png" % (name, i)
            write_sprite(os.path.join(folder, fname), 48, size, draw(48, chest(body, trim, lid)))
            frames.append(base + fname)
        animator = {"type": "Animator", "fields": {"defaultState": "Idle", "states": [
            {"name": "Idle", "frames": [frames[0]], "frameRate": 1, "loop": True},
            {"name": "Open", "frames": frames[1:], "frameRate": 12, "loop": False},
        ]}}
        write_json(os.path.join(folder, name + ".prefab"), drop_template(name, frames[0], size * 0.45, 8, animator))


# ---- reward items ----

def coin(dx, dy):
    r = math.hypot(dx, dy)
    a = clamp01((0.8 - r) / 0.08)
    k = 0.8 + 0.2 * clamp01(dy - dx) if r < 0.6 else 0.7
    return (1 * k, 0.8 * k, 0.2 * k, a)


def orb(rgb):
    def shade(dx, dy):
        r = math.hypot(dx, dy)
        a = clamp01((0.75 - r) / 0.1)
        hi = clamp01(1 - math.hypot(dx + 0.25, dy - 0.25) / 0.35)
        return (rgb[0] / 255 + hi * 0.5, rgb[1] / 255 + hi * 0.5, rgb[2] / 255 + hi * 0.5, a)
    return shade


def paper(dx, dy):
    inside = abs(dx) < 0.55 and abs(dy) < 0.75
    line = inside and abs(dx) < 0.4 and any(abs(dy - y) < 0.04 for y in (0.35, 0.1, -0.15, -0.4))
    if line:
        return (0.55, 0.45, 0.35, 1)
    return (0.97, 0.93, 0.8, 1 if inside else 0)


def ingot(rgb):
    def shade(dx, dy):
        top = 0.35 - 0.3 * abs(dx)
        inside = abs(dx) < 0.8 and -0.45 < dy < top
        k = 0.7 + 0.3 * clamp01(dy + 0.45)
        return (rgb[0] / 255 * k, rgb[1] / 255 * k, rgb[2] / 255 * k, 1 if inside else 0)
    return shade


def sparkle(dx, dy):
    t = math.atan2(dy, dx)
    r = math.hypot(dx, dy)
    edge = 0.3 + 0.6 * abs(math.cos(2 * t)) ** 6
    a = clamp01((edge - r) / 0.08)
    return (1, 1, 0.75, a)


def rod(rgb):
    def shade(dx, dy):
        d = abs(dx + dy) / math.sqrt(2)
        along = (dx - dy) / math.sqrt(2)
        pole = d < 0.07 and abs(along) < 0.85
        reel = math.hypot(dx + 0.35, dy + 0.35) < 0.18
        line = abs(dx - 0.6) < 0.03 and -0.6 < dy < 0.6
        if reel:
            return (0.8, 0.8, 0.85, 1)
        if pole:
            return (rgb[0] / 255, rgb[1] / 255, rgb[2] / 255, 1)
        return (0.9, 0.9, 0.9, 0.8 if line else 0)
    return shade


ITEMS = [
    ("FightGold", coin), ("FightRoleExp", orb((120, 200, 255))), ("FightPaper", paper),
    ("FightEquipGray", ingot((160, 160, 160))), ("FightEquipGreen", ingot((80, 200, 90))),
    ("FightEquipBlue", ingot((70, 130, 240))), ("FightBrightness", sparkle),
]
RODS = [(1, (160, 110, 60)), (2, (90, 170, 90)), (3, (80, 130, 230)), (4, (200, 90, 220))]


def items():
    size = 0.28
    for name, shade in ITEMS:
        folder = os.path.join(FIGHT, "FightChest", name)
        os.makedirs(folder, exist_ok=True)
        write_sprite(os.path.join(folder, name + ".png"), 32, size, draw(32, shade))
        write_json(os.path.join(folder, name + ".prefab"),
                   drop_template(name, "Assets/RawResources/Fight/FightRole/FightChest/%s/%s.png" % (name, name), size * 0.5, 9))
    folder = os.path.join(FIGHT, "FightChest", "FightRod")
    os.makedirs(folder, exist_ok=True)
    for t, rgb in RODS:
        name = "FightRod%d" % t
        write_sprite(os.path.join(folder, name + ".png"), 32, size, draw(32, rod(rgb)))
        write_json(os.path.join(folder, name + ".prefab"),
                   drop_template(name, "Assets/RawResources/Fight/FightRole/FightChest/FightRod/%s.png" % name, size * 0.5, 9))


# ---- floating numbers ----

def texts():
    folder = os.path.join(FIGHT, "FightText")
    os.makedirs(folder, exist_ok=True)
    for name, color, scale, size in [("FightText", "#ffffff", 0.3, 32), ("FightTextCrit", "#ffd23c", 0.42, 36)]:
        write_json(os.path.join(folder, name + ".prefab"), {
            "name": name,
            "components": [{"type": "FightText", "fields": {"text": "Text"}}],
            "children": [{
                "name": "Text",
                "scale": [scale, scale, 1],
                "components": [{"type": "TextMesh", "fields": {
                    "text": "0", "fontSize": size, "anchor": "MiddleCenter", "alignment": "Center",
                    "color": color, "sortingOrder": 30}}],
            }],
        })


# ---- hit sound ----

def hit_sound():
    os.makedirs(SE, exist_ok=True)
    rate, seconds = 22050, 0.12
    frames = bytearray()
    for i in range(int(rate * seconds)):
        t = i / rate
        env = math.exp(-t * 40)
        v = env * (0.6 * math.sin(2 * math.pi * 180 * t) + 0.4 * math.sin(2 * math.pi * 90 * t * (1 - t * 3)))
        frames += struct.pack("<h", int(max(-1, min(1, v)) * 20000))
    with wave.open(os.path.join(SE, "SE_EnemyOnHit.wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(frames))


def main():
    gems()
    chests()
    items()
    texts()
    hit_sound()


if __name__ == "__main__":
    main()
