"""Draws the sample fight's simple sprites (hero skin frames, weapon icon, bar) as PNG files.

Run from the repository root: python3 tools/art/fight_sprites.py
"""
import os
import pngfile


def png(path, w, h, pixels):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    pngfile.write_rgba(path, [pixels[y * w:(y + 1) * w] for y in range(h)])


def meta(path, text):
    with open(path + ".sprite", "w") as f:
        f.write(text)


CLEAR = (0, 0, 0, 0)
OUTLINE = (30, 24, 40, 255)
SKIN = (250, 214, 170, 255)
HAIR = (120, 70, 40, 255)
CLOTH = (60, 120, 220, 255)
CLOTH_DARK = (40, 80, 160, 255)
BOOT = (70, 50, 40, 255)
EYE = (20, 20, 30, 255)


def hero_frame(direction, frame):
    """32 x 32: a small figure facing Down, Left, Right or Up, legs stepping by frame."""
    w = h = 32
    px = [CLEAR] * (w * h)

    def rect(x0, y0, x1, y1, c):
        for y in range(y0, y1):
            for x in range(x0, x1):
                if 0 <= x < w and 0 <= y < h:
                    px[y * w + x] = c

    # rows go top to bottom
    rect(10, 3, 22, 14, OUTLINE)
    rect(11, 4, 21, 13, SKIN)
    rect(11, 4, 21, 7, HAIR)
    if direction == "Up":
        rect(11, 4, 21, 12, HAIR)
    elif direction == "Down":
        rect(13, 8, 15, 10, EYE)
        rect(17, 8, 19, 10, EYE)
    elif direction == "Left":
        rect(12, 8, 14, 10, EYE)
        rect(17, 4, 21, 11, HAIR)
    else:
        rect(18, 8, 20, 10, EYE)
        rect(11, 4, 15, 11, HAIR)
    rect(9, 14, 23, 24, OUTLINE)
    rect(10, 15, 22, 23, CLOTH)
    rect(10, 21, 22, 23, CLOTH_DARK)
    step = (0, 2, -2)[frame]
    rect(11, 24, 15, 29 + max(step, 0), OUTLINE)
    rect(17, 24, 21, 29 + max(-step, 0), OUTLINE)
    rect(12, 24, 14, 28 + max(step, 0), BOOT)
    rect(18, 24, 20, 28 + max(-step, 0), BOOT)
    return px


def weapon():
    # Drawn pointing up (the weapon root turns it from up towards the facing), grip on the right,
    # so that the grip hangs below the barrel facing right and, mirrored, facing left.
    w, h = 10, 20
    px = [CLEAR] * (w * h)
    metal, grip = (170, 180, 195, 255), (90, 60, 40, 255)
    for x in range(2, 5):
        for y in range(1, 18):
            px[y * w + x] = metal
    for x in range(5, 9):
        for y in range(13, 17):
            px[y * w + x] = grip
    return w, h, px


def main():
    root = "content/Assets/RawResources"
    skin = root + "/Fight/FightRole/FightRoleHero/Skin/Hero1"
    # frame index = direction * 3 + drawing, directions Down, Left, Right, Up
    for d, name in enumerate(["Down", "Left", "Right", "Up"]):
        for f in range(3):
            path = f"{skin}/Hero1_1_{d * 3 + f}.png"
            png(path, 32, 32, hero_frame(name, f))
            meta(path, '{"pixelsPerUnit": 48, "filter": "Point"}')
    w, h, px = weapon()
    path = root + "/UI/ResIcon/Equip/Icon_Equip_1_1.png"
    png(path, w, h, px)
    meta(path, '{"pixelsPerUnit": 64, "pivot": [0.5, 0.2], "filter": "Point"}')
    path = root + "/Fight/FightRole/FightRoleHero/Bar.png"
    png(path, 4, 4, [(255, 255, 255, 255)] * 16)
    meta(path, '{"pixelsPerUnit": 100, "border": [1, 1, 1, 1], "filter": "Point"}')


if __name__ == "__main__":
    main()
