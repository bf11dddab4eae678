#!/usr/bin/env python3
"""Draws the sample fight effects (64 x 64, soft-edged shapes) and writes each with its sprite
settings and a one-sprite template beside it. Run from the repository root: python3 tools/art/effects.py"""
import json, math, os
import pngfile

N = 64
ROOT = "content/Assets/RawResources/Fight/FightEffect"


def png(path, pixels):
    pngfile.write_rgba(path, pixels)


def image(alpha_of, rgb):
    rows = []
    for y in range(N):
        row = []
        for x in range(N):
            dx, dy = (x + 0.5 - N / 2) / (N / 2), (N / 2 - y - 0.5) / (N / 2)
            a = max(0.0, min(1.0, alpha_of(dx, dy)))
            row.append((rgb[0], rgb[1], rgb[2], int(round(a * 255))))
        rows.append(row)
    return rows


def ring(dx, dy):
    r = math.hypot(dx, dy)
    return 0.85 * max(0.0, 1 - abs(r - 0.8) / 0.12) + 0.2 * max(0.0, 1 - r / 0.8)


def plus(dx, dy):
    arm = lambda a, b: max(0.0, min(1.0, (0.22 - abs(a)) / 0.05)) * max(0.0, min(1.0, (0.75 - abs(b)) / 0.05))
    return max(arm(dx, dy), arm(dy, dx))


def star(dx, dy):
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    edge = 0.45 + 0.45 * abs(math.cos(2.5 * t)) ** 3
    return max(0.0, min(1.0, (edge - r) / 0.08))


def burst(dx, dy):
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    rays = max(0.0, math.cos(6 * t)) ** 4 * max(0.0, 1 - r)
    core = max(0.0, 1 - r / 0.35)
    return max(rays * 1.4, core)


def halo(dx, dy):
    column = max(0.0, 1 - abs(dx) / 0.35) * max(0.0, min(1.0, (0.95 - abs(dy)) / 0.1))
    r = math.hypot(dx, dy + 0.6)
    base = 0.8 * max(0.0, 1 - abs(r - 0.35) / 0.1)
    return max(column * 0.7, base)


EFFECTS = [
    ("FightEffect_UpgradeShield", ring, (120, 200, 255), 1.4),
    ("FightEffect_Revive", halo, (180, 240, 255), 1.2),
    ("FightEffect_SupplyHp", plus, (90, 230, 110), 0.6),
    ("FightEffect_GetReward", star, (255, 220, 80), 0.6),
    ("FightEffect_BossChestOpen", burst, (255, 160, 60), 1.6),
]


def main():
    for name, shape, rgb, size in EFFECTS:
        folder = os.path.join(ROOT, name)
        os.makedirs(folder, exist_ok=True)
        image_path = os.path.join(folder, name + ".png")
        png(image_path, image(shape, rgb))
        with open(image_path + ".sprite", "w") as f:
            f.write('{"pixelsPerUnit": %d}\n' % round(N / size))
        template = {
            "name": name,
            "children": [{
                "name": "Display",
                "components": [{
                    "type": "SpriteRenderer",
                    "fields": {"sprite": "Assets/RawResources/Fight/FightEffect/%s/%s.png" % (name, name), "sortingOrder": 20},
                }],
            }],
        }
        with open(os.path.join(folder, name + ".prefab"), "w") as f:
            json.dump(template, f, indent=2)
            f.write("\n")


if __name__ == "__main__":
    main()
