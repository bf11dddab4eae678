#!/usr/bin/env python3
"""Draws the sample hero body "Hero1", colour 1: four directions (Down, Left, Right, Up) x three
drawings (step, stand, step), 24 x 32 pixel art, written as plain PNGs with their sprite settings.
Run from the repository root: python3 tools/art/hero_body.py"""
import os
import pngfile

W, H = 24, 32
OUT = "content/Assets/RawResources/Fight/FightRole/FightRoleHero/Skin/Hero1"

SKIN = (240, 200, 160, 255)
HAIR = (110, 70, 40, 255)
TUNIC = (60, 110, 200, 255)
TUNIC_DARK = (40, 75, 150, 255)
BELT = (90, 60, 30, 255)
LEGS = (70, 60, 80, 255)
BOOTS = (50, 35, 25, 255)
EYE = (20, 20, 30, 255)
OUTLINE = (25, 25, 35, 255)


def png(path, pixels):
    pngfile.write_rgba(path, pixels)


def rect(img, x0, y0, x1, y1, c):
    for y in range(max(0, y0), min(H, y1 + 1)):
        for x in range(max(0, x0), min(W, x1 + 1)):
            img[y][x] = c


def outline(img):
    clear = (0, 0, 0, 0)
    src = [row[:] for row in img]
    for y in range(H):
        for x in range(W):
            if src[y][x][3] != 0:
                continue
            for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)):
                nx, ny = x + dx, y + dy
                if 0 <= nx < W and 0 <= ny < H and src[ny][nx][3] != 0 and src[ny][nx] != OUTLINE:
                    img[y][x] = OUTLINE
                    break
    return img


def draw(direction, step):
    img = [[(0, 0, 0, 0)] * W for _ in range(H)]
    # Legs: step -1 / 0 / +1 moves one leg forward (drawn lower) and the other back.
    left_drop = 1 if step < 0 else 0
    right_drop = 1 if step > 0 else 0
    if direction in ("Left", "Right"):
        front = 1 if direction == "Right" else -1
        # Side view: the legs spread along the facing.
        spread = step * 2
        rect(img, 10 + spread * front, 22, 12 + spread * front, 28, LEGS)
        rect(img, 12 - spread * front, 22, 14 - spread * front, 28, LEGS)
        rect(img, 10 + spread * front, 28, 12 + spread * front + (1 if front > 0 else 0), 29, BOOTS)
        rect(img, 12 - spread * front - (1 if front < 0 else 0), 28, 14 - spread * front, 29, BOOTS)
    else:
        rect(img, 8, 22, 10, 28 - right_drop, LEGS)
        rect(img, 13, 22, 15, 28 - left_drop, LEGS)
        rect(img, 8, 28 - right_drop, 10, 29 - right_drop, BOOTS)
        rect(img, 13, 28 - left_drop, 15, 29 - left_drop, BOOTS)
    # Tunic, belt and arms (arms swing against the legs).
    rect(img, 7, 13, 16, 22, TUNIC)
    rect(img, 7, 19, 16, 19, BELT)
    if direction in ("Left", "Right"):
        front = 1 if direction == "Right" else -1
        rect(img, 11 + step * front, 14, 12 + step * front, 20, TUNIC_DARK)
        rect(img, 11 + step * front, 21, 12 + step * front, 21, SKIN)
    else:
        rect(img, 5, 14 + (1 if step > 0 else 0), 6, 20, TUNIC_DARK)
        rect(img, 17, 14 + (1 if step < 0 else 0), 18, 20, TUNIC_DARK)
        rect(img, 5, 21, 6, 21, SKIN)
        rect(img, 17, 21, 18, 21, SKIN)
    # Head.
    rect(img, 7, 3, 16, 12, SKIN)
    if direction == "Up":
        rect(img, 7, 2, 16, 11, HAIR)
    elif direction == "Down":
        rect(img, 7, 2, 16, 5, HAIR)
        rect(img, 9, 8, 10, 9, EYE)
        rect(img, 13, 8, 14, 9, EYE)
    else:
        front = 1 if direction == "Right" else -1
        rect(img, 7, 2, 16, 5, HAIR)
        if front > 0:
            rect(img, 7, 2, 10, 10, HAIR)
            rect(img, 14, 8, 15, 9, EYE)
        else:
            rect(img, 13, 2, 16, 10, HAIR)
            rect(img, 8, 8, 9, 9, EYE)
    return outline(img)


def main():
    os.makedirs(OUT, exist_ok=True)
    for d, direction in enumerate(("Down", "Left", "Right", "Up")):
        for j, step in enumerate((-1, 0, 1)):
            n = d * 3 + j
            path = os.path.join(OUT, f"Hero1_1_{n}.png")
            png(path, draw(direction, step))
            with open(path + ".sprite", "w") as f:
                f.write('{"pixelsPerUnit": 48, "filter": "Point"}\n')


if __name__ == "__main__":
    main()
