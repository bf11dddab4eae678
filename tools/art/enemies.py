#!/usr/bin/env python3
"""Draws the sample enemies (small pixel-art frames: slimes, brute, devil, bosses 1 and 2), the boss
arena and the boss death effect.
Run from the repository root: python3 tools/art/enemies.py"""
import json, math, os
import pngfile

ENEMY = "content/Assets/RawResources/Fight/FightRole/FightRoleEnemy"
EFFECT = "content/Assets/RawResources/Fight/FightEffect"


def png(path, pixels):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    pngfile.write_rgba(path, pixels)


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)


def sprite(path, pixels, ppu, point=True):
    png(path, pixels)
    settings = {"pixelsPerUnit": ppu}
    if point:
        settings["filter"] = "Point"
    write(path + ".sprite", json.dumps(settings))


def canvas(n):
    return [[(0, 0, 0, 0) for _ in range(n)] for _ in range(n)]


def shade(c, k):
    return tuple(max(0, min(255, int(v * k))) for v in c[:3]) + (c[3] if len(c) > 3 else 255,)


def blob(n, body, squash=0.0, lean=0.0, horns=None, eyes=(255, 255, 255), pupils=(20, 20, 30), mouth=None, sink=0.0):
    """A round creature on the bottom of an n x n frame: u in [-1, 1] across, v from 0 (feet) up."""
    px = canvas(n)
    rx, ry = 0.78 * (1 + squash * 0.25), 0.72 * (1 - squash * 0.25) * (1 - sink)
    for y in range(n):
        for x in range(n):
            u = (x + 0.5) / n * 2 - 1
            v = 1 - (y + 0.5) / n * 2  # -1 bottom .. 1 top
            cu = u - lean * (v + 1) * 0.25
            cv = v + 1 - ry - 0.06  # centre of the body above the feet
            d = (cu / rx) ** 2 + (cv / ry) ** 2
            if d <= 1:
                light = 1.15 - 0.45 * ((cu + 0.4) ** 2 + (cv - 0.4) ** 2) ** 0.5
                c = shade(body, light)
                if d > 0.8:
                    c = shade(body, 0.55)
                px[y][x] = c
            if horns:
                for side in (-1, 1):
                    hu, hv = cu - side * rx * 0.55, cv - ry * 0.78
                    if 0 <= hv <= 0.38 and abs(hu + side * hv * 0.4) <= 0.12 * (1 - hv / 0.38) + 0.02:
                        px[y][x] = horns
            if sink < 0.6:
                for side in (-1, 1):
                    eu, ev = cu - side * 0.28 - lean * 0.1, cv - ry * 0.2
                    if (eu / 0.17) ** 2 + (ev / 0.2) ** 2 <= 1:
                        px[y][x] = eyes + (255,) if len(eyes) == 3 else eyes
                        if ((eu + 0.06 * side * 0 + lean * 0.05) / 0.08) ** 2 + ((ev + 0.03) / 0.1) ** 2 <= 1:
                            px[y][x] = pupils + (255,)
            if mouth and sink < 0.6:
                mu, mv = cu, cv + ry * 0.35
                if abs(mu) <= 0.3 and abs(mv) <= 0.06:
                    px[y][x] = mouth + (255,)
    return px


def frames(folder, name, seq, ppu):
    paths = []
    for i, px in enumerate(seq):
        p = f"{folder}/{name}_{i}.png"
        sprite(p, px, ppu)
        paths.append(p[len("content/"):])
    return paths


def role_template(path, name, display_sprite, hit_radius, states, default, body_y, hp_bar=False, can_flip=True):
    """An enemy template: Enemy and its body parts; Display sits under Base (the level editor's icon)."""
    enemy_fields = {
        "CanFlip": can_flip,
        "RigidBody": "",
        "Display": "Base/Display",
        "BodyCenter": "BodyCenter",
        "GunPoint": "GunPoint",
        "CollidersRoot": "CollidersRoot",
        "ColliderHit": "CollidersRoot/ColliderHit",
        "SE": "SE",
    }
    display = [
        {"type": "SpriteRenderer", "fields": {"sprite": display_sprite, "sortingOrder": 5,
                                              "sharedMaterial": "Assets/Materials/SpriteDissolve.mat"}},
    ]
    if states:
        display.append({"type": "Animator", "fields": {"defaultState": default, "states": states}})
    children = [
        {"name": "Base", "children": [{"name": "Display", "components": display}]},
        {"name": "BodyCenter", "position": [0.04, body_y, 0]},
        {"name": "GunPoint", "position": [0, body_y, 0]},
        {"name": "SE", "components": [{"type": "AudioSource"}]},
        {"name": "CollidersRoot", "children": [{
            "name": "ColliderHit", "layer": 10, "position": [0, body_y, 0],
            "components": [
                {"type": "CircleCollider2D", "fields": {"radius": hit_radius, "isTrigger": True}},
                {"type": "ColliderEvent2D"},
            ]}]},
    ]
    if hp_bar:
        enemy_fields["HPSr"] = "HUD/HPBg/HPSr"
        children.append({"name": "HUD", "position": [0, body_y * 2 + 0.12, 0], "children": [{
            "name": "HPBg",
            "components": [{"type": "SpriteRenderer", "fields": {
                "sprite": "Assets/RawResources/Fight/FightRole/FightRoleHero/Bar.png", "drawMode": "Sliced",
                "size": [0.36, 0.06], "color": "#1a1a1acc", "sortingOrder": 20}}],
            "children": [{"name": "HPSr", "position": [-0.165, 0, 0], "components": [{"type": "SpriteRenderer", "fields": {
                "sprite": "Assets/RawResources/Fight/FightRole/FightRoleHero/BarLeft.png", "drawMode": "Sliced",
                "size": [0.33, 0.04], "color": "#ff4040", "sortingOrder": 21}}]}],
        }]})
    t = {"name": name, "components": [{"type": "Rigidbody2D"}, {"type": "Enemy", "fields": enemy_fields}], "children": children}
    write(path, json.dumps(t, indent=2, ensure_ascii=False) + "\n")


def state(name, paths, rate, loop=True):
    return {"name": name, "frames": paths, "frameRate": rate, "loop": loop}


def effect_image(n, alpha_of, rgb):
    px = canvas(n)
    for y in range(n):
        for x in range(n):
            dx, dy = (x + 0.5 - n / 2) / (n / 2), (n / 2 - y - 0.5) / (n / 2)
            a = max(0.0, min(1.0, alpha_of(dx, dy)))
            px[y][x] = (rgb[0], rgb[1], rgb[2], int(round(a * 255)))
    return px


def effect_template(folder, name, ppu, alpha_of, rgb, order, n=64):
    path = f"{folder}/{name}/{name}.png"
    sprite(path, effect_image(n, alpha_of, rgb), ppu, point=False)
    t = {"name": name, "children": [{"name": "Display", "components": [
        {"type": "SpriteRenderer", "fields": {"sprite": path[len("content/"):], "sortingOrder": order}}]}]}
    write(f"{folder}/{name}/{name}.prefab", json.dumps(t, indent=2) + "\n")


def monster1():
    folder = f"{ENEMY}/Monster/Monster1"
    green = (96, 200, 90)
    paths = frames(folder, "Monster1", [blob(24, green, squash=0.0), blob(24, green, squash=0.6)], 48)
    role_template(f"{folder}/Monster1.prefab", "Monster1", paths[0], 0.2, [state("Move", paths, 5)], "Move", 0.2)


def monster2():
    folder = f"{ENEMY}/Monster/Monster2"
    blue = (80, 150, 230)
    horn = (250, 250, 250, 255)
    seq = [blob(24, blue, lean=-0.3, horns=horn), blob(24, blue, lean=-0.5, squash=0.5, horns=horn)]
    paths = frames(folder, "Monster2", seq, 48)
    role_template(f"{folder}/Monster2.prefab", "Monster2", paths[0], 0.2, [state("Move", paths, 6)], "Move", 0.2)


def big_monster1():
    folder = f"{ENEMY}/BigMonster/BigMonster1"
    red = (214, 96, 60)
    seq = [blob(36, red, squash=0.0, horns=(240, 230, 200, 255), mouth=(70, 20, 20)),
           blob(36, red, squash=0.5, horns=(240, 230, 200, 255), mouth=(70, 20, 20))]
    paths = frames(folder, "BigMonster1", seq, 48)
    # The level editor's icon.
    sprite(f"{folder}/BigMonster1.png", seq[0], 48)
    role_template(f"{folder}/BigMonster1.prefab", "BigMonster1", paths[0], 0.3, [state("Move", paths, 4)], "Move", 0.3)


def devil1():
    folder = f"{ENEMY}/Devil/Devil1"
    purple = (150, 80, 200)
    horns = (250, 210, 90, 255)
    move = [blob(32, purple, squash=0.0, horns=horns, mouth=(40, 10, 50)), blob(32, purple, squash=0.4, horns=horns, mouth=(40, 10, 50))]
    rush = [blob(32, (200, 70, 140), lean=-0.6, horns=horns, pupils=(230, 30, 30), mouth=(40, 10, 50)),
            blob(32, (200, 70, 140), lean=-0.8, squash=0.3, horns=horns, pupils=(230, 30, 30), mouth=(40, 10, 50))]
    idle = [blob(32, purple, squash=0.15, horns=horns), blob(32, purple, squash=0.25, horns=horns)]
    mp = frames(folder, "Devil1_Move", move, 48)
    rp = frames(folder, "Devil1_Rush", rush, 48)
    ip = frames(folder, "Devil1_Idle", idle, 48)
    sprite(f"{folder}/Devil1.png", move[0], 48)
    role_template(f"{folder}/Devil1.prefab", "Devil1", mp[0], 0.26,
                  [state("Move", mp, 5), state("Rush", rp, 10), state("Idle", ip, 2)], "Move", 0.28, hp_bar=True)


def boss(folder, name, body, horns, with_die):
    n = 48
    idle = [blob(n, body, squash=0.1, horns=horns, mouth=(40, 10, 10)), blob(n, body, squash=0.2, horns=horns, mouth=(40, 10, 10))]
    move = [blob(n, body, squash=0.0, lean=0.2, horns=horns, mouth=(40, 10, 10)), blob(n, body, squash=0.45, lean=0.2, horns=horns, mouth=(40, 10, 10))]
    rush = [blob(n, shade(body, 1.25), lean=-0.7, horns=horns, pupils=(255, 40, 20), mouth=(40, 10, 10)),
            blob(n, shade(body, 1.25), lean=-0.9, squash=0.3, horns=horns, pupils=(255, 40, 20), mouth=(40, 10, 10))]
    states = [state("Idle", frames(folder, name + "_Idle", idle, 48), 2),
              state("Move", frames(folder, name + "_Move", move, 48), 4),
              state("Rush", frames(folder, name + "_Rush", rush, 48), 10)]
    if with_die:
        die = [blob(n, shade(body, 1 - 0.15 * i), sink=0.22 * i, horns=horns) for i in range(4)]
        states.append(state("Die", frames(folder, name + "_Die", die, 48), 4, loop=False))
    sprite(f"{folder}/{name}.png", idle[0], 48)
    role_template(f"{folder}/{name}.prefab", name, states[0]["frames"][0], 0.42, states, "Idle", 0.45, can_flip=True)


def effects():
    def ring(dx, dy):
        r = math.hypot(dx, dy)
        return 0.9 * max(0.0, 1 - abs(r - 0.96) / 0.04) + 0.10 * (1 if r < 0.96 else 0)

    def smoke(dx, dy):
        r = math.hypot(dx, dy)
        t = math.atan2(dy, dx)
        edge = 0.75 + 0.15 * math.sin(7 * t)
        return 0.85 * max(0.0, min(1.0, (edge - r) / 0.25))

    # Radius 3.2 world units: 128 px across at 20 px a unit.
    effect_template(EFFECT, "FightEffect_BossBounds", 20, ring, (255, 70, 60), 1, n=128)
    effect_template(EFFECT, "FightEffect_BossDead", 36, smoke, (255, 150, 60), 30)


if __name__ == "__main__":
    monster1()
    monster2()
    big_monster1()
    devil1()
    boss(f"{ENEMY}/Boss/Boss1", "Boss1_Variant1", (170, 40, 40), (235, 225, 200, 255), True)
    boss(f"{ENEMY}/Boss/Boss1", "Boss1_Variant2", (120, 40, 150), (235, 225, 200, 255), True)
    boss(f"{ENEMY}/Boss/Boss2", "Boss2_Variant1", (70, 140, 70), (220, 200, 120, 255), True)
    boss(f"{ENEMY}/Boss/Boss2", "Boss2_Variant2", (40, 100, 90), (220, 200, 120, 255), True)
    effects()
