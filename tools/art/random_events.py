#!/usr/bin/env python3
"""Draws the sample random-event content: the cage, the dig spot, the code-lock cage with its six
symbols (black tips and green pads), the three gift boxes (closed and open), the two rabbits facing
four ways, the fruit and its ten pictures, the events' effects, their indicator icons and their three
sounds, and writes the templates beside the pictures.
Run from the repository root: python3 tools/art/random_events.py"""
import json, math, os, struct
import pngfile

EVENTS = "content/Assets/RawResources/Fight/FightRandomEvent"
EFFECTS = "content/Assets/RawResources/Fight/FightEffect"
HUD = "content/Assets/RawResources/Fight/FightHud"
SOUNDS = "content/Assets/RawResources/Music/SE/Fight"
BAR = "Assets/RawResources/Fight/FightRole/FightRoleHero/Bar.png"
BAR_LEFT = "Assets/RawResources/Fight/FightRole/FightRoleHero/BarLeft.png"
RATE = 22050
# The event triggers share the supply box's layer: the one the hero's colliders meet and its magnet does not.
TRIGGER_LAYER = 18


def png(path, w, h, px):
    pngfile.write_rgba(path, [[px(x, y) for x in range(w)] for y in range(h)])


def sprite(path, w, h, px, ppu):
    png(path, w, h, px)
    with open(path + ".sprite", "w") as f:
        f.write('{"pixelsPerUnit": %d}\n' % ppu)


def clamp(v):
    return max(0.0, min(1.0, v))


def rgba(rgb, a):
    return (rgb[0], rgb[1], rgb[2], int(round(clamp(a) * 255)))


def uv(x, y, w, h):
    return (x + 0.5) / w * 2 - 1, 1 - (y + 0.5) / h * 2


def cage(rgb, captive=True):
    """A barred cage with a roof and a floor, a captive waving inside."""
    def px(x, y):
        dx, dy = uv(x, y, 64, 64)
        if abs(dx) > 0.9 or abs(dy) > 0.9:
            return (0, 0, 0, 0)
        frame = abs(dy) > 0.78
        bar = abs(dy) <= 0.78 and (abs(((dx + 0.9) / 0.3) % 1 - 0.5) < 0.1)
        if frame:
            return rgba((rgb[0] // 2, rgb[1] // 2, rgb[2] // 2), 1)
        if bar:
            return rgba(rgb, 1)
        if captive:
            head = math.hypot(dx, dy - 0.3) < 0.17
            body = abs(dx) < 0.2 and -0.5 < dy < 0.12
            arm = abs(dy - (0.1 + 0.6 * (dx - 0.2))) < 0.07 and 0.15 < dx < 0.5
            if head:
                return rgba((245, 205, 160), 1)
            if body or arm:
                return rgba((230, 120, 40), 1)
        return rgba((40, 30, 20), 0.3)
    return px


def spot(x, y):
    """A dug-earth patch with an X."""
    dx, dy = uv(x, y, 64, 64)
    r = math.hypot(dx / 1.0, dy / 0.6)
    if r > 1:
        return (0, 0, 0, 0)
    cross = (abs(dx - dy * 1.2) < 0.12 or abs(dx + dy * 1.2) < 0.12) and r < 0.7
    if cross:
        return rgba((200, 40, 30), 1)
    return rgba((120, 85, 50), 0.9 - 0.4 * r)


SYMBOLS = [
    lambda dx, dy: math.hypot(dx, dy) < 0.7,                                # 1 disc
    lambda dx, dy: abs(dx) < 0.6 and abs(dy) < 0.6,                          # 2 square
    lambda dx, dy: dy > -0.6 and abs(dx) < (0.7 - dy) * 0.55,                # 3 triangle
    lambda dx, dy: abs(dx) + abs(dy) < 0.75,                                 # 4 diamond
    lambda dx, dy: (abs(dx) < 0.2 and abs(dy) < 0.7) or (abs(dy) < 0.2 and abs(dx) < 0.7),  # 5 plus
    lambda dx, dy: 0.4 < math.hypot(dx, dy) < 0.72,                          # 6 ring
]


def symbol(k, rgb, plate):
    def px(x, y):
        dx, dy = uv(x, y, 32, 32)
        if abs(dx) > 0.95 or abs(dy) > 0.95:
            return (0, 0, 0, 0)
        if SYMBOLS[k](dx, dy):
            return rgba(rgb, 1)
        return rgba(plate, 0.85)
    return px


def gift(rgb, open_):
    def px(x, y):
        dx, dy = uv(x, y, 48, 48)
        body = abs(dx) < 0.75 and -0.85 < dy < 0.25
        lid = abs(dx) < 0.85 and 0.25 <= dy < 0.5 if not open_ else (abs(dx + 0.35) < 0.6 and 0.55 < dy < 0.8)
        ribbon = abs(dx) < 0.12 and (body or lid)
        if open_ and abs(dx) < 0.6 and 0.25 <= dy < 0.45:
            return rgba((255, 230, 120), 0.9)
        if ribbon:
            return rgba((255, 220, 70), 1)
        if body or lid:
            return rgba(rgb, 1)
        return (0, 0, 0, 0)
    return px


def glow(rgb):
    def px(x, y):
        dx, dy = uv(x, y, 64, 64)
        r = math.hypot(dx, dy)
        t = math.atan2(dy, dx)
        rays = max(0.0, math.cos(8 * t)) ** 6 * max(0.0, 1 - r)
        ring = max(0.0, 1 - abs(r - 0.7) / 0.1)
        return rgba(rgb, max(rays, ring * 0.9, max(0.0, 1 - r / 0.3)))
    return px


def write(path, node):
    with open(path, "w") as f:
        json.dump(node, f, indent=2)
        f.write("\n")


def sr(path, order, **more):
    fields = {"sprite": path, "sortingOrder": order}
    fields.update(more)
    return {"type": "SpriteRenderer", "fields": fields}


def trigger(size):
    return [{"type": "BoxCollider2D", "fields": {"size": size, "isTrigger": True}}, {"type": "ColliderEvent2D"}]


def time_bar(y):
    return {
        "name": "TimeBG",
        "position": [0, y, 0],
        "components": [sr(BAR, 20, drawMode="Sliced", size=[0.24, 0.07], color="#1a1a1add")],
        "children": [{
            "name": "Time",
            "position": [-0.1, 0, 0],
            "components": [sr(BAR_LEFT, 21, drawMode="Sliced", size=[0.0, 0.05], color="#ffd84a")],
        }],
    }


def content_path(path):
    return path[len("content/"):]


def cages():
    folder = os.path.join(EVENTS, "FightRandomEvent_Hostages")
    os.makedirs(folder, exist_ok=True)
    pic = os.path.join(folder, "Hostages.png")
    sprite(pic, 64, 64, cage((150, 160, 175)), 70)
    write(os.path.join(folder, "FightRandomEvent_Hostages.prefab"), {
        "name": "FightRandomEvent_Hostages",
        "layer": TRIGGER_LAYER,
        "components": trigger([0.8, 0.8]),
        "children": [{"name": "Display", "components": [sr(content_path(pic), 5)]}, time_bar(-0.58)],
    })


def treasure():
    folder = os.path.join(EVENTS, "FightRandomEvent_Treasure")
    os.makedirs(folder, exist_ok=True)
    pic = os.path.join(folder, "Treasure.png")
    sprite(pic, 64, 64, spot, 90)
    write(os.path.join(folder, "FightRandomEvent_Treasure.prefab"), {
        "name": "FightRandomEvent_Treasure",
        "layer": TRIGGER_LAYER,
        "components": trigger([0.6, 0.4]),
        "children": [{"name": "Display", "components": [sr(content_path(pic), 4)]}, time_bar(-0.45)],
    })


def code_lock():
    folder = os.path.join(EVENTS, "FightRandomEvent_Hostages2")
    os.makedirs(folder, exist_ok=True)
    pic = os.path.join(folder, "Hostages2.png")
    sprite(pic, 64, 64, cage((175, 150, 120)), 80)
    for k in range(6):
        sprite(os.path.join(folder, "Password%d_Black.png" % (k + 1)), 32, 32, symbol(k, (20, 20, 20), (200, 200, 200)), 200)
        sprite(os.path.join(folder, "Password%d_Green.png" % (k + 1)), 32, 32, symbol(k, (60, 220, 90), (30, 50, 35)), 200)
    green = lambda k: content_path(os.path.join(folder, "Password%d_Green.png" % k))
    black = lambda k: content_path(os.path.join(folder, "Password%d_Black.png" % k))
    # Six pads in two rows of three below the cage, four tips in a row above it.
    pads = [{
        "name": "Password%d" % (l + 1),
        "layer": TRIGGER_LAYER,
        "position": [-0.44 + 0.44 * (l % 3), -0.5 - 0.4 * (l // 3), 0],
        "components": [sr(green(l + 1), 4)] + trigger([0.3, 0.3]),
    } for l in range(6)]
    tips = [{
        "name": "PasswordTips%d" % (k + 1),
        "position": [-0.27 + 0.18 * k, 0, 0],
        "scale": [0.55, 0.55, 1],
        "components": [sr(black(k + 1), 21)],
    } for k in range(4)]
    write(os.path.join(folder, "FightRandomEvent_Hostages2.prefab"), {
        "name": "FightRandomEvent_Hostages2",
        "children": [
            {"name": "Display", "components": [sr(content_path(pic), 5)]},
            {"name": "PasswordTips", "position": [0, 0.42, 0], "children": tips},
            {"name": "Password", "children": pads},
        ],
    })


def gifts():
    folder = os.path.join(EVENTS, "FightRandomEvent_Gift")
    os.makedirs(folder, exist_ok=True)
    colours = [(220, 60, 70), (70, 130, 220), (90, 190, 90)]
    for k, rgb in enumerate(colours, 1):
        shut = os.path.join(folder, "Gift%d_Idle.png" % k)
        opened = os.path.join(folder, "Gift%d_Open.png" % k)
        sprite(shut, 48, 48, gift(rgb, False), 120)
        sprite(opened, 48, 48, gift(rgb, True), 120)
        write(os.path.join(folder, "FightRandomEvent_Gift%d.prefab" % k), {
            "name": "FightRandomEvent_Gift%d" % k,
            "layer": TRIGGER_LAYER,
            "components": [
                sr(content_path(shut), 5),
                {"type": "Animator", "fields": {"defaultState": "Idle", "states": [
                    {"name": "Idle", "frames": [content_path(shut)], "frameRate": 1, "loop": True},
                    {"name": "Open", "frames": [content_path(opened)], "frameRate": 1, "loop": False},
                ]}},
            ] + trigger([0.36, 0.36]),
        })


def effects():
    for name, rgb, size in [("FightEffect_RandomEvent_Hostages", (120, 220, 255), 1.0),
                            ("FightEffect_RandomEvent_Treasure", (255, 210, 80), 1.0),
                            ("FightEffect_RandomEvent_Rabbit", (255, 240, 160), 0.8),
                            ("FightEffect_RandomEvent_LaserWand", (255, 80, 80), 0.9),
                            ("FightEffect_RandomEvent_Ufo", (200, 120, 255), 1.2)]:
        folder = os.path.join(EFFECTS, name)
        os.makedirs(folder, exist_ok=True)
        pic = os.path.join(folder, name + ".png")
        sprite(pic, 64, 64, glow(rgb), round(64 / size))
        write(os.path.join(folder, name + ".prefab"), {
            "name": name,
            "children": [{"name": "Display", "components": [sr(content_path(pic), 20)]}],
        })


def wav(path, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    with open(path, "wb") as f:
        f.write(header + data)


def tone(seconds, f0, f1, volume):
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        t = i / n
        phase += 2 * math.pi * (f0 + (f1 - f0) * t) / RATE
        env = min(1.0, i / (0.005 * RATE)) * (1 - t) ** 2
        out.append(volume * env * (0.7 * math.sin(phase) + 0.3 * math.sin(3 * phase)))
    return out


def sounds():
    os.makedirs(SOUNDS, exist_ok=True)
    wav(os.path.join(SOUNDS, "SE_RandomEvent_TreasureLose.wav"), tone(0.25, 330, 200, 0.5) + tone(0.35, 220, 120, 0.5))
    wav(os.path.join(SOUNDS, "SE_RandomEvent_Snake_Get.wav"), tone(0.08, 880, 990, 0.45) + tone(0.12, 1320, 1480, 0.45))
    wav(os.path.join(SOUNDS, "SE_RandomEvent_Snake_Lose.wav"), tone(0.3, 300, 150, 0.5))


def icons():
    """Off-screen indicator icons of the cages and code locks (indicator 21) and the dig spots (25)."""
    sprite(os.path.join(HUD, "RandomEvent1.png"), 64, 64, cage((150, 160, 175)), 246)
    sprite(os.path.join(HUD, "RandomEvent5.png"), 64, 64, spot, 246)


RABBITS = {1: (235, 235, 240), 2: (170, 120, 80)}
FRUITS = [  # colour, shape: 0 round, 1 tall, 2 small pair
    ((220, 40, 40), 0), ((255, 150, 30), 0), ((250, 220, 40), 1), ((110, 200, 60), 0), ((150, 60, 170), 2),
    ((240, 90, 140), 0), ((90, 40, 30), 2), ((60, 160, 220), 0), ((250, 240, 200), 1), ((40, 120, 40), 1)]


def rabbit(rgb, facing):
    """A round rabbit body with long ears; the head sits towards the facing."""
    hx, hy = {"Down": (0, -0.15), "Up": (0, 0.15), "Left": (-0.25, 0.05), "Right": (0.25, 0.05)}[facing]
    def px(x, y):
        dx, dy = uv(x, y, 48, 48)
        body = math.hypot(dx / 0.55, (dy + 0.35) / 0.45) < 1
        head = math.hypot(dx - hx, dy - hy - 0.1) < 0.33
        ear = any(abs(dx - hx - ex) < 0.09 and 0.3 < dy - hy < 0.9 for ex in (-0.13, 0.13))
        eye = facing != "Up" and any(math.hypot(dx - hx - ex, dy - hy - 0.15) < 0.06 for ex in ((-0.12, 0.12) if facing == "Down" else (0.14 * (1 if facing == "Right" else -1),)))
        tail = facing == "Up" and math.hypot(dx, dy + 0.45) < 0.14
        if eye:
            return rgba((30, 20, 20), 1)
        if tail:
            return rgba((255, 255, 255), 1)
        if ear and abs(dx - hx - (-0.13 if dx < hx else 0.13)) < 0.045:
            return rgba((240, 160, 170), 1)
        if body or head or ear:
            return rgba(rgb, 1)
        if math.hypot(dx / 0.6, (dy + 0.8) / 0.12) < 1:
            return rgba((0, 0, 0), 0.25)
        return (0, 0, 0, 0)
    return px


def fruit(rgb, shape):
    def px(x, y):
        dx, dy = uv(x, y, 32, 32)
        if shape == 0:
            inside = math.hypot(dx, dy + 0.1) < 0.7
        elif shape == 1:
            inside = math.hypot(dx / 0.5, (dy + 0.1) / 0.8) < 1
        else:
            inside = math.hypot(dx + 0.3, dy + 0.25) < 0.42 or math.hypot(dx - 0.3, dy + 0.25) < 0.42
        stem = abs(dx) < 0.07 and 0.5 < dy < 0.9
        leaf = math.hypot((dx - 0.22) / 0.25, (dy - 0.72) / 0.1) < 1
        shine = math.hypot(dx + 0.25, dy - 0.15) < 0.12 and inside
        if shine:
            return rgba((255, 255, 255), 0.8)
        if inside:
            return rgba(rgb, 1)
        if stem:
            return rgba((90, 60, 30), 1)
        if leaf:
            return rgba((60, 170, 60), 1)
        return (0, 0, 0, 0)
    return px


def rabbits():
    folder = os.path.join(EVENTS, "FightRandomEvent_Rabbit")
    os.makedirs(folder, exist_ok=True)
    for k, rgb in RABBITS.items():
        states = []
        for facing in ("Down", "Left", "Right", "Up"):
            pic = os.path.join(folder, "Rabbit%d_%s.png" % (k, facing))
            sprite(pic, 48, 48, rabbit(rgb, facing), 150)
            states.append({"name": facing, "frames": [content_path(pic)], "frameRate": 1, "loop": True})
        write(os.path.join(folder, "FightRandomEvent_Rabbit%d.prefab" % k), {
            "name": "FightRandomEvent_Rabbit%d" % k,
            "layer": TRIGGER_LAYER,
            "components": [
                sr(states[0]["frames"][0], 6),
                {"type": "Animator", "fields": {"defaultState": "Down", "states": states}},
            ] + trigger([0.26, 0.26]),
        })


def snake():
    folder = os.path.join(EVENTS, "FightRandomEvent_Snake")
    os.makedirs(folder, exist_ok=True)
    for f, (rgb, shape) in enumerate(FRUITS, 1):
        sprite(os.path.join(folder, "Fruit%d.png" % f), 32, 32, fruit(rgb, shape), 130)
        sprite(os.path.join(HUD, "RandomEvent%d.png" % (f + 7)), 32, 32, fruit(rgb, shape), 123)
    write(os.path.join(folder, "FightRandomEvent_Snake.prefab"), {
        "name": "FightRandomEvent_Snake",
        "layer": TRIGGER_LAYER,
        "components": [{"type": "CircleCollider2D", "fields": {"radius": 0.1, "isTrigger": True}}, {"type": "ColliderEvent2D"}],
        "children": [{"name": "Display", "components": [sr(content_path(os.path.join(folder, "Fruit1.png")), 12)]}],
    })
    for k, rgb in RABBITS.items():
        sprite(os.path.join(HUD, "RandomEvent%d.png" % (k + 2)), 48, 48, rabbit(rgb, "Down"), 185)


def main():
    icons()
    rabbits()
    snake()
    cages()
    treasure()
    code_lock()
    gifts()
    effects()
    sounds()


if __name__ == "__main__":
    main()
