#!/usr/bin/env python3
"""Draws the sample area effects and buff effects (soft-edged shapes) and writes each image with its
sprite settings and a template beside it: an area effect gets its Aoe, a circle trigger and a
Display child; a buff effect a Display child. Run from the repository root: python3 tools/art/aoes_buffs.py"""
import json, math, os
import pngfile

N = 128
FIGHT = "content/Assets/RawResources/Fight"
# The layers the fight's matrix gives each side's area effects: the hero's meet the monsters' hit
# colliders (layer 10), the enemies' the hero's (layer 9).
HERO_AOE_LAYER, ENEMY_AOE_LAYER = 15, 16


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


def clamp(v):
    return max(0.0, min(1.0, v))


def blast(dx, dy):
    # A bright rim with rays and a soft fill: the bomb.
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    rim = clamp(1 - abs(r - 0.9) / 0.08)
    rays = clamp(math.cos(8 * t)) ** 6 * clamp(1 - abs(r - 0.6) / 0.35)
    fill = 0.35 * clamp(1 - r / 0.95)
    return max(rim, rays * 0.8, fill)


def aura(dx, dy):
    # A thin turning ring of dashes over a faint disc: the hero's aura.
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    dash = 0.5 + 0.5 * math.cos(12 * t)
    rim = clamp(1 - abs(r - 0.9) / 0.06) * (0.45 + 0.55 * dash)
    return max(rim, 0.18 * clamp(1 - r / 0.95))


def shock(dx, dy):
    # Two rings: the knock-back wave.
    r = math.hypot(dx, dy)
    return max(clamp(1 - abs(r - 0.9) / 0.07), 0.6 * clamp(1 - abs(r - 0.6) / 0.06), 0.15 * clamp(1 - r / 0.95))


def spikes(dx, dy):
    # A jagged red burst: the enemies' explosion.
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    edge = 0.7 + 0.25 * abs(math.cos(3.5 * t)) ** 2
    return max(clamp((edge - r) / 0.08) * (0.35 + 0.65 * r), 0.0)


def slam(dx, dy):
    # A cracked disc: the boss's slam.
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    crack = clamp(1 - abs(math.sin(5 * t)) / 0.12) * clamp(1 - r)
    return max(clamp(1 - abs(r - 0.88) / 0.09), 0.3 * clamp(1 - r / 0.95), crack * 0.9)


def bubble(dx, dy):
    # The shield around the hero.
    r = math.hypot(dx, dy)
    highlight = clamp(1 - math.hypot(dx + 0.35, dy - 0.4) / 0.25) * 0.6
    return max(clamp(1 - abs(r - 0.88) / 0.1), 0.22 * clamp(1 - r / 0.95), highlight)


def arrows(dx, dy):
    # Chevrons pointing up: a speed buff.
    best = 0.0
    for oy in (-0.45, 0.05, 0.55):
        y = dy - oy
        best = max(best, clamp(1 - abs(y + abs(dx) * 0.8) / 0.08) * clamp((0.6 - abs(dx)) / 0.05))
    return best


def stars(dx, dy):
    # Little stars circling above the head: stunned.
    best = 0.0
    for k in range(3):
        a = k * 2 * math.pi / 3
        cx, cy = 0.55 * math.cos(a), 0.3 + 0.2 * math.sin(a)
        r = math.hypot(dx - cx, dy - cy)
        t = math.atan2(dy - cy, dx - cx)
        edge = 0.1 + 0.1 * abs(math.cos(2.5 * t)) ** 3
        best = max(best, clamp((edge - r) / 0.03))
    return best


def drops(dx, dy):
    # Green bubbles: poisoned.
    best = 0.0
    for cx, cy, s in ((-0.4, 0.1, 0.18), (0.3, 0.35, 0.14), (0.05, -0.3, 0.2), (0.5, -0.2, 0.1)):
        r = math.hypot(dx - cx, dy - cy)
        best = max(best, clamp(1 - abs(r - s) / 0.05), 0.3 * clamp(1 - r / s))
    return best


# (folder under Fight, name, shape, colour, world size, collider radius, sorting order)
AOES = [
    ("FightAoe/HeroAoes/HeroAoe32", "HeroAoe32", blast, (255, 200, 90), 6.0, 3.0, 8),
    ("FightAoe/HeroAoes/HeroAoe1", "HeroAoe1", aura, (120, 220, 255), 2.0, 1.0, 5),
    ("FightAoe/HeroAoes/HeroAoe2", "HeroAoe2", shock, (200, 240, 255), 1.6, 0.8, 5),
    ("FightAoe/EnemyAoes/Aoe_Enemy_Explode", "Aoe_Enemy_Explode", spikes, (255, 80, 60), 1.6, 0.8, 6),
    ("FightAoe/EnemyAoes/Aoe_Enemy_Slam", "Aoe_Enemy_Slam", slam, (230, 120, 255), 2.0, 1.0, 6),
]

# (buff id, shape, colour, world size, local position, sorting order)
BUFFS = [
    (998, bubble, (110, 200, 255), 0.9, (0, 0.3), 15),
    (8, arrows, (120, 255, 160), 0.5, (0, 0.3), 14),
    (1001, stars, (255, 230, 90), 0.6, (0, 0.55), 14),
    (1002, drops, (110, 230, 90), 0.5, (0, 0.35), 14),
]


def write_image(folder, name, shape, rgb, size):
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, name + ".png")
    png(path, image(shape, rgb))
    with open(path + ".sprite", "w") as f:
        f.write('{"pixelsPerUnit": %d}\n' % round(N / size))
    return path.replace(os.sep, "/")[len("content/"):]


def write_template(folder, name, template):
    with open(os.path.join(folder, name + ".prefab"), "w") as f:
        json.dump(template, f, indent=2)
        f.write("\n")


def main():
    for sub, name, shape, rgb, size, radius, order in AOES:
        folder = os.path.join(FIGHT, sub)
        sprite = write_image(folder, name, shape, rgb, size)
        layer = HERO_AOE_LAYER if sub.startswith("FightAoe/HeroAoes/") else ENEMY_AOE_LAYER
        write_template(folder, name, {
            "name": name,
            "components": [{"type": "Aoe", "fields": {"collider2dArr": ["Collider"]}}],
            "children": [
                {"name": "Display", "components": [{"type": "SpriteRenderer", "fields": {"sprite": sprite, "sortingOrder": order}}]},
                {"name": "Collider", "layer": layer, "components": [
                    {"type": "CircleCollider2D", "fields": {"radius": radius, "isTrigger": True}},
                    {"type": "ColliderEvent2D"},
                ]},
            ],
        })
    for buff_id, shape, rgb, size, pos, order in BUFFS:
        name = "Buff%d" % buff_id
        folder = os.path.join(FIGHT, "FightBuff", name)
        sprite = write_image(folder, name, shape, rgb, size)
        write_template(folder, name, {
            "name": name,
            "children": [{
                "name": "Display",
                "position": [pos[0], pos[1], 0],
                "components": [{"type": "SpriteRenderer", "fields": {"sprite": sprite, "sortingOrder": order}}],
            }],
        })


if __name__ == "__main__":
    main()
