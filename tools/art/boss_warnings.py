#!/usr/bin/env python3
"""Draws the boss pattern's support objects and writes each with its sprite settings and template:
the dash marker (a sliced red strip whose pivot sits at its bottom edge, so that it reaches along
its local up), the teleport marker (a red ring), the boss-show burst, the looping dash sound, and a
plain boss body for the bosses without art of their own, and a least body of boss 16 variant 5
(no death animation).
Run from the repository root: python3 tools/art/boss_warnings.py"""
import json, math, os, random, struct, wave
import pngfile

FIGHT = "content/Assets/RawResources/Fight"
BOSS = FIGHT + "/FightRole/FightRoleEnemy/Boss"
ENEMY_HIT_LAYER = 10  # the layer the hero's bullets and area effects meet


def png(path, pixels):
    pngfile.write_rgba(path, pixels)


def image(n, alpha_of, rgb):
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            dx, dy = (x + 0.5 - n / 2) / (n / 2), (n / 2 - y - 0.5) / (n / 2)
            a = max(0.0, min(1.0, alpha_of(dx, dy)))
            row.append((rgb[0], rgb[1], rgb[2], int(round(a * 255))))
        rows.append(row)
    return rows


def write_json(path, obj):
    with open(path, "w") as f:
        json.dump(obj, f, indent=2, ensure_ascii=False)
        f.write("\n")


def sprite(folder, name, pixels, meta):
    os.makedirs(folder, exist_ok=True)
    png(f"{folder}/{name}.png", pixels)
    write_json(f"{folder}/{name}.png.sprite", meta)
    return f"{folder}/{name}.png".replace("content/", "", 1)


def rect(dx, dy):
    # Edge band of 6 of 32 pixels, a light fill inside.
    edge = max(abs(dx), abs(dy))
    return 0.85 if edge > 0.62 else 0.22


def ring(dx, dy):
    r = math.hypot(dx, dy)
    return 0.9 * max(0.0, 1 - abs(r - 0.86) / 0.1) + (0.3 if r < 0.8 else 0.0)


def burst(dx, dy):
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    rays = max(0.0, math.cos(8 * t)) ** 3 * max(0.0, 1 - r)
    return max(rays * 1.3, 0.8 * max(0.0, 1 - abs(r - 0.55) / 0.12), max(0.0, 1 - r / 0.25))


def body(dx, dy):
    return max(0.0, min(1.0, (0.8 - math.hypot(dx, dy * 1.1)) / 0.06))


def body_image(n, rgb):
    # A round body with two dark eyes and a darker rim.
    rows = image(n, body, rgb)
    for y in range(n):
        for x in range(n):
            dx, dy = (x + 0.5 - n / 2) / (n / 2), (n / 2 - y - 0.5) / (n / 2)
            r, g, b, a = rows[y][x]
            if a == 0:
                continue
            if min(math.hypot(dx - 0.28, dy - 0.18), math.hypot(dx + 0.28, dy - 0.18)) < 0.12:
                rows[y][x] = (30, 20, 30, a)
            elif math.hypot(dx, dy * 1.1) > 0.68:
                rows[y][x] = (r * 3 // 5, g * 3 // 5, b * 3 // 5, a)
    return rows


def rush_sound(path):
    # One second of filtered noise with a slow swell that loops without a click.
    rate, n = 22050, 22050
    random.seed(3)
    low, out = 0.0, []
    for i in range(n):
        low += (random.uniform(-1, 1) - low) * 0.08
        swell = 0.55 + 0.45 * math.sin(2 * math.pi * i / n) ** 2
        out.append(int(max(-1, min(1, low * 2.2 * swell)) * 12000))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(struct.pack("<h", s) for s in out))


def main():
    red = (255, 60, 50)
    folder = FIGHT + "/FightAoe/EnemyAoes/EnemyAoeWarning_Rect"
    s = sprite(folder, "EnemyAoeWarning_Rect", image(32, rect, red), {"pixelsPerUnit": 64, "pivot": [0.5, 0], "border": [6, 6, 6, 6]})
    write_json(folder + "/EnemyAoeWarning_Rect.prefab", {
        "name": "EnemyAoeWarning_Rect",
        "components": [{"type": "SpriteRenderer", "fields": {"sprite": s, "drawMode": "Sliced", "size": [0.5, 5], "sortingOrder": 2}}],
    })

    folder = FIGHT + "/FightAoe/EnemyAoes/EnemyAoeWarning_Circle"
    s = sprite(folder, "EnemyAoeWarning_Circle", image(64, ring, red), {"pixelsPerUnit": 32})
    write_json(folder + "/EnemyAoeWarning_Circle.prefab", {
        "name": "EnemyAoeWarning_Circle",
        "components": [{"type": "SpriteRenderer", "fields": {"sprite": s, "sortingOrder": 2}}],
    })

    folder = FIGHT + "/FightEffect/FightEffect_BossShow"
    s = sprite(folder, "FightEffect_BossShow", image(64, burst, (255, 220, 120)), {"pixelsPerUnit": 40})
    write_json(folder + "/FightEffect_BossShow.prefab", {
        "name": "FightEffect_BossShow",
        "children": [{"name": "Display", "components": [{"type": "SpriteRenderer", "fields": {"sprite": s, "sortingOrder": 20}}]}],
    })

    folder = BOSS + "/Boss3"
    os.makedirs(folder, exist_ok=True)
    rush_sound(folder + "/Boss3_SE_Rush.wav")
    write_json(folder + "/Boss3_SE_Rush.prefab", {
        "name": "Boss3_SE_Rush",
        "components": [{"type": "AudioSource", "fields": {"clip": (folder + "/Boss3_SE_Rush.wav").replace("content/", "", 1), "loop": True, "volume": 0.6}}],
    })

    boss_body(BOSS + "/BossPlain", "BossPlain", (("Idle", (150, 90, 200)), ("Move", (170, 100, 220)), ("Rush", (220, 90, 120)), ("Die", (90, 90, 90))), 64)
    boss_body(BOSS + "/Boss16", "Boss16_Variant5", (("Idle", (60, 160, 150)), ("Move", (70, 190, 170)), ("Rush", (230, 120, 60))), 56)


def boss_body(folder, name, looks, ppu):
    frames = {}
    for state, rgb in looks:
        frames[state] = sprite(folder, f"{name}_{state}_0", body_image(64, rgb), {"pixelsPerUnit": ppu})
    states = [{"name": k, "frames": [v], "frameRate": 4, "loop": k != "Die"} for k, v in frames.items()]
    write_json(f"{folder}/{name}.prefab", {
        "name": name,
        "components": [
            {"type": "Rigidbody2D"},
            {"type": "Enemy", "fields": {"RigidBody": "", "Display": "Display", "BodyCenter": "BodyCenter", "GunPoint": "GunPoint",
                                         "CollidersRoot": "CollidersRoot", "ColliderHit": "CollidersRoot/ColliderHit", "SE": "SE"}},
        ],
        "children": [
            {"name": "Display", "components": [
                {"type": "SpriteRenderer", "fields": {"sprite": frames["Idle"], "sortingOrder": 5}},
                {"type": "Animator", "fields": {"defaultState": "Idle", "states": states}},
            ]},
            {"name": "BodyCenter", "position": [0, 0.1, 0]},
            {"name": "GunPoint", "position": [0, 0.1, 0]},
            {"name": "SE", "components": [{"type": "AudioSource"}]},
            {"name": "CollidersRoot", "children": [{"name": "ColliderHit", "layer": ENEMY_HIT_LAYER, "components": [
                {"type": "CircleCollider2D", "fields": {"radius": 0.6, "isTrigger": True}},
                {"type": "ColliderEvent2D"},
            ]}]},
        ],
    })


main()
