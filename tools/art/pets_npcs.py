#!/usr/bin/env python3
"""Draws the sample pets (Pet1 slime, Pet2 bird, Pet3 fox: Idle and Walk in four directions), the
bodies of story NPCs 1 (body 18, colour 1) and 4 (body 225, colour 4) in the hero-body layout, and
the fishing float. Plain PNGs with their sprite settings, standard library only.
Run from the repository root: python3 tools/art/pets_npcs.py"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import hero_body  # noqa: E402

PET_ROOT = "content/Assets/RawResources/Fight/FightRole/Pet"
SKIN_ROOT = "content/Assets/RawResources/Fight/FightRole/FightRoleHero/Skin"
FLOAT_OUT = "content/Assets/RawResources/UI/Res/Fishing"
DIRS = ("Down", "Left", "Right", "Up")
PW = PH = 20
CLEAR = (0, 0, 0, 0)
EYE = (20, 20, 30, 255)
WHITE = (250, 250, 250, 255)


def png(path, pixels):
    w, h = len(pixels[0]), len(pixels)
    hero_body.W, hero_body.H = w, h
    hero_body.png(path, pixels)
    hero_body.W, hero_body.H = 24, 32
    with open(path + ".sprite", "w") as f:
        f.write('{"pixelsPerUnit": 48, "filter": "Point"}\n')


def blank(w=PW, h=PH):
    return [[CLEAR] * w for _ in range(h)]


def ellipse(img, cx, cy, rx, ry, c):
    for y in range(len(img)):
        for x in range(len(img[0])):
            if ((x + 0.5 - cx) / rx) ** 2 + ((y + 0.5 - cy) / ry) ** 2 <= 1.0:
                img[y][x] = c


def put(img, x, y, c):
    if 0 <= y < len(img) and 0 <= x < len(img[0]):
        img[y][x] = c


def eyes(img, direction, cx, y):
    cx = int(cx)
    if direction == "Down":
        for ex in (cx - 3, cx + 2):
            put(img, ex, y, EYE)
            put(img, ex, y + 1, EYE)
    elif direction == "Left":
        put(img, cx - 4, y, EYE)
        put(img, cx - 4, y + 1, EYE)
    elif direction == "Right":
        put(img, cx + 3, y, EYE)
        put(img, cx + 3, y + 1, EYE)


def outline(img):
    src = [row[:] for row in img]
    h, w = len(img), len(img[0])
    for y in range(h):
        for x in range(w):
            if src[y][x][3] != 0:
                continue
            for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
                nx, ny = x + dx, y + dy
                if 0 <= nx < w and 0 <= ny < h and src[ny][nx][3] != 0 and src[ny][nx] != hero_body.OUTLINE:
                    img[y][x] = hero_body.OUTLINE
                    break
    return img


def slime(direction, walking, k):
    img = blank()
    squash = (0, 1, 0, -1)[k % 4] if walking else (0, 1)[k % 2]
    lift = (0, 2, 3, 2)[k % 4] if walking else 0
    base = 18 - lift
    ry = 6 - squash * 0.7
    rx = 7 + squash * 0.7
    ellipse(img, 10, base - ry, rx, ry, (90, 200, 90, 255))
    ellipse(img, 8, base - ry * 1.4, 2, 1.5, (170, 240, 170, 255))
    eyes(img, direction, 10, int(base - ry) - 1)
    return outline(img)


def bird(direction, walking, k):
    img = blank()
    flap = (k % 4 in (1, 2)) if walking else (k % 2 == 1)
    bob = (0, 1, 2, 1)[k % 4] if walking else 0
    cy = 10 - bob
    ellipse(img, 10, cy, 5, 5, (80, 140, 230, 255))
    wing = (60, 100, 200, 255)
    wy = cy - 3 if flap else cy + 1
    if direction in ("Down", "Up"):
        ellipse(img, 4, wy, 3, 2, wing)
        ellipse(img, 16, wy, 3, 2, wing)
    else:
        ellipse(img, 10 + (3 if direction == "Left" else -3), wy, 3, 2, wing)
    if direction != "Up":
        bx = {"Down": 10, "Left": 5, "Right": 15}[direction]
        put(img, bx, cy + 1, (250, 190, 60, 255))
        put(img, bx - (1 if direction == "Right" else 0), cy + 2, (250, 190, 60, 255))
    eyes(img, direction, 10, cy - 1)
    return outline(img)


def fox(direction, walking, k):
    img = blank()
    fur, light = (235, 130, 50, 255), (250, 225, 190, 255)
    bob = (0, 1, 0, 1)[k % 4] if walking else 0
    cy = 12 + bob
    ellipse(img, 10, cy, 6, 4.5, fur)
    ellipse(img, 10, cy + 1.5, 3.5, 2.5, light)
    # Head with ears.
    hx = {"Down": 10, "Up": 10, "Left": 6, "Right": 14}[direction]
    ellipse(img, hx, cy - 5, 4, 3.5, fur)
    for ex in (hx - 3, hx + 2):
        put(img, ex, cy - 9, fur)
        put(img, ex, cy - 10, fur)
        put(img, ex + 1, cy - 9, fur)
    # Tail swings while walking.
    swing = (-1, 0, 1, 0)[k % 4] if walking else 0
    tx = {"Down": 16, "Up": 10, "Left": 17, "Right": 3}[direction] + swing
    ty = cy - 1 if direction != "Up" else cy + 4
    ellipse(img, tx, ty, 2.5, 2, fur)
    put(img, tx + (1 if tx > 10 else -1), ty, WHITE)
    # Feet.
    for fx in (7, 12):
        step = 1 if walking and ((k % 2 == 0) == (fx == 7)) else 0
        put(img, fx, cy + 4 - step, (120, 60, 30, 255))
        put(img, fx + 1, cy + 4 - step, (120, 60, 30, 255))
    eyes(img, direction, hx + 0.5, cy - 6)
    return outline(img)


PETS = {1: slime, 2: bird, 3: fox}


def draw_pets():
    for n, fn in PETS.items():
        out = os.path.join(PET_ROOT, f"Pet{n}")
        os.makedirs(out, exist_ok=True)
        for d in DIRS:
            for state, frames in (("Idle", 2), ("Walk", 4)):
                for k in range(frames):
                    png(os.path.join(out, f"Pet{n}_{state}{d}_{k}.png"), fn(d, state == "Walk", k))


def draw_npc_body(body, colour, palette):
    saved = {k: getattr(hero_body, k) for k in palette}
    for k, v in palette.items():
        setattr(hero_body, k, v)
    hero_body.OUT = os.path.join(SKIN_ROOT, f"Hero{body}")
    os.makedirs(hero_body.OUT, exist_ok=True)
    for d, direction in enumerate(DIRS):
        for j, step in enumerate((-1, 0, 1)):
            png(os.path.join(hero_body.OUT, f"Hero{body}_{colour}_{d * 3 + j}.png"), hero_body.draw(direction, step))
    for k, v in saved.items():
        setattr(hero_body, k, v)


def draw_float():
    os.makedirs(FLOAT_OUT, exist_ok=True)
    img = blank(10, 16)
    red, white = (220, 40, 40, 255), (245, 245, 245, 255)
    ellipse(img, 5, 8, 3.5, 5, white)
    ellipse(img, 5, 6, 3.5, 3, red)
    for y in range(0, 3):
        put(img, 5, y, (60, 60, 60, 255))
    png(os.path.join(FLOAT_OUT, "Float4.png"), outline(img))


def main():
    draw_pets()
    # NPC 1: a villager in green; NPC 4: a scout in purple with dark hair.
    draw_npc_body(18, 1, {"TUNIC": (70, 150, 80, 255), "TUNIC_DARK": (45, 105, 55, 255), "HAIR": (200, 170, 90, 255)})
    draw_npc_body(225, 4, {"TUNIC": (140, 80, 170, 255), "TUNIC_DARK": (100, 55, 125, 255), "HAIR": (40, 30, 30, 255),
                           "LEGS": (50, 50, 60, 255)})
    draw_float()


if __name__ == "__main__":
    main()
