#!/usr/bin/env python3
"""Draws the sample hero ghosts "GhostMale" and "GhostFemale" (24 x 32 pixel art): two floating
drawings ("Idle", looping) and four of the ghost rising and fading ("Die"), written as plain PNGs
with their sprite settings and a template with an animator beside them.
Run from the repository root: python3 tools/art/ghosts.py"""
import json, math, os
import pngfile

W, H = 24, 32
ROOT = "content/Assets/RawResources/Fight/FightRole/FightRoleHero/Ghost"
CONTENT = "Assets/RawResources/Fight/FightRole/FightRoleHero/Ghost"

GHOSTS = {
    "GhostMale": {"body": (215, 235, 255), "shade": (150, 185, 230), "bow": None},
    "GhostFemale": {"body": (255, 228, 240), "shade": (230, 160, 195), "bow": (235, 80, 140)},
}
EYE = (40, 40, 70)
OUTLINE = (70, 90, 130)


def png(path, pixels):
    pngfile.write_rgba(path, pixels)


def inside(x, y, top, wave):
    """The ghost's outline: a round head over a body whose hem waves; y grows downwards."""
    cx, r = 12, 8
    head_y = top + r
    if y < top:
        return False
    if y <= head_y:
        return (x + 0.5 - cx) ** 2 + (y + 0.5 - head_y) ** 2 <= r * r
    hem = top + 24 + (1.5 * math.sin((x + wave) * 1.2))
    return abs(x + 0.5 - cx) <= r and y + 0.5 <= hem


def drawing(look, top, wave, alpha):
    body, shade, bow = look["body"], look["shade"], look["bow"]
    rows = []
    for y in range(H):
        row = []
        for x in range(W):
            px = (0, 0, 0, 0)
            if inside(x, y, top, wave):
                edge = not all(inside(x + dx, y + dy, top, wave) for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)))
                c = OUTLINE if edge else (shade if x >= 15 or y >= top + 20 else body)
                px = (*c, int(alpha * (255 if edge else 210)))
            row.append(px)
        rows.append(row)
    # eyes and a small open mouth
    for ex in (9, 14):
        for ey in (top + 7, top + 8):
            if 0 <= ey < H:
                rows[ey][ex] = (*EYE, int(alpha * 255))
    my = top + 11
    if 0 <= my < H:
        rows[my][11] = rows[my][12] = (*EYE, int(alpha * 200))
    if bow:
        for bx, by in ((15, 1), (16, 0), (16, 1), (16, 2), (17, 1), (18, 0), (18, 1), (18, 2)):
            yy = top + by
            if 0 <= yy < H:
                rows[yy][bx] = (*bow, int(alpha * 255))
    return rows


def main():
    for name, look in GHOSTS.items():
        folder = ROOT
        os.makedirs(folder, exist_ok=True)
        frames = {
            "Idle": [drawing(look, 3, 0, 0.85), drawing(look, 2, 2, 0.85)],
            "Die": [drawing(look, 2 - i * 1, i * 2, 0.85 - i * 0.22) for i in range(4)],
        }
        states = []
        for state, drawings in frames.items():
            paths = []
            for i, pixels in enumerate(drawings):
                file = f"{name}_{state}_{i}.png"
                png(os.path.join(folder, file), pixels)
                with open(os.path.join(folder, file + ".sprite"), "w") as f:
                    f.write('{"pixelsPerUnit": 48, "filter": "Point"}\n')
                paths.append(f"{CONTENT}/{file}")
            states.append({"name": state, "frames": paths, "frameRate": 4 if state == "Idle" else 6, "loop": state == "Idle"})
        template = {
            "name": name,
            "position": [0, 0.33, 0],
            "components": [
                {"type": "SpriteRenderer", "fields": {"sprite": states[0]["frames"][0], "sortingOrder": 10}},
                {"type": "Animator", "fields": {"defaultState": "Idle", "states": states}},
            ],
        }
        with open(os.path.join(folder, name + ".prefab"), "w") as f:
            json.dump(template, f, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
