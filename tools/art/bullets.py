#!/usr/bin/env python3
"""Draws the sample bullets (32 x 32) and their hit effect, writes each with its sprite settings and
template, and synthesizes the .wav hero bullet sounds (SE_HeroBullet2.mp3 comes with the other .mp3 sounds).
Run from the repository root: python3 tools/art/bullets.py"""
import json, math, os, struct, wave
import pngfile

N = 32
BULLETS = "content/Assets/RawResources/Fight/FightBullet"
EFFECT = "content/Assets/RawResources/Fight/FightEffect/FightEffect_BulletHit"
SE = "content/Assets/RawResources/Music/SE/Fight"
HERO_BULLET_LAYER, ENEMY_BULLET_LAYER = 13, 14


def png(path, pixels, n):
    pngfile.write_rgba(path, pixels)


def image(alpha_of, core, rim, n=N):
    rows = []
    for y in range(n):
        row = []
        for x in range(n):
            dx, dy = (x + 0.5 - n / 2) / (n / 2), (n / 2 - y - 0.5) / (n / 2)
            a, heat = alpha_of(dx, dy)
            a = max(0.0, min(1.0, a))
            heat = max(0.0, min(1.0, heat))
            rgb = tuple(int(round(rim[i] + (core[i] - rim[i]) * heat)) for i in range(3))
            row.append(rgb + (int(round(a * 255)),))
        rows.append(row)
    return rows


def bolt(dx, dy):
    # A slim flame pointing up (+y): the front is round, the tail tapers.
    w = 0.28 * (1 - max(0.0, -dy) * 0.8)
    a = max(0.0, min(1.0, (w - abs(dx)) / 0.08)) * max(0.0, min(1.0, (0.9 - abs(dy)) / 0.1))
    return a, max(0.0, 1 - abs(dx) / max(w, 1e-3)) * (0.6 + 0.4 * (dy + 1) / 2)


def orb(dx, dy):
    r = math.hypot(dx, dy)
    return max(0.0, min(1.0, (0.8 - r) / 0.12)) + 0.35 * max(0.0, 1 - r), max(0.0, 1 - r / 0.6)


def big_orb(dx, dy):
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    edge = 0.78 + 0.1 * math.cos(5 * t)
    return max(0.0, min(1.0, (edge - r) / 0.1)), max(0.0, 1 - r / 0.5)


def spark(dx, dy):
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    rays = max(0.0, math.cos(4 * t)) ** 6 * max(0.0, 1 - r)
    ring = 0.7 * max(0.0, 1 - abs(r - 0.55) / 0.12)
    return max(rays * 1.5, ring, max(0.0, 1 - r / 0.25)), max(0.0, 1 - r / 0.4)


def write_sprite(folder, name, pixels, ppu, n=N):
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, name + ".png")
    png(path, pixels, n)
    with open(path + ".sprite", "w") as f:
        f.write(json.dumps({"pixelsPerUnit": ppu}))
    return path.replace("content/", "", 1)


def write_template(folder, name, root):
    with open(os.path.join(folder, name + ".prefab"), "w") as f:
        f.write(json.dumps(root, indent=2) + "\n")


def bullet(side, name, shape, core, rim, ppu, radius, se="", volume=1.0, hide=False):
    folder = os.path.join(BULLETS, side, name)
    sprite = write_sprite(folder, name, image(shape, core, rim), ppu)
    fields = {"collider2d": "Collider"}
    if se:
        fields["rolePlaySEName"] = se
        fields["rolePlaySEVolume"] = volume
    if hide:
        fields["delayRecycleHideGo"] = "Display"
    layer = HERO_BULLET_LAYER if side == "HeroBullets" else ENEMY_BULLET_LAYER
    write_template(folder, name, {
        "name": name,
        "components": [{"type": "Bullet", "fields": fields}],
        "children": [
            {"name": "Display", "components": [{"type": "SpriteRenderer", "fields": {"sprite": sprite, "sortingOrder": 15}}]},
            {"name": "Collider", "layer": layer, "components": [{"type": "CircleCollider2D", "fields": {"radius": radius, "isTrigger": True}}]},
        ],
    })


def hit_effect():
    name = os.path.basename(EFFECT)
    sprite = write_sprite(EFFECT, name, image(spark, (255, 255, 235), (255, 170, 40)), 200)
    write_template(EFFECT, name, {
        "name": name,
        "children": [{"name": "Display", "components": [{"type": "SpriteRenderer", "fields": {"sprite": sprite, "sortingOrder": 16}}]}],
    })


def tone(path, seconds, f0, f1, noise=0.0, rate=22050):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    frames = int(seconds * rate)
    seed = 12345
    out = bytearray()
    phase = 0.0
    for i in range(frames):
        t = i / frames
        f = f0 + (f1 - f0) * t
        phase += 2 * math.pi * f / rate
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        n = (seed / 0x7FFFFFFF) * 2 - 1
        env = min(1.0, i / (0.004 * rate)) * (1 - t) ** 2
        v = (math.sin(phase) * (1 - noise) + n * noise) * env * 0.6
        out += struct.pack("<h", int(v * 32767))
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(bytes(out))


def sounds():
    tone(os.path.join(SE, "SE_HeroBullet1.wav"), 0.09, 1400, 500, noise=0.25)
    tone(os.path.join(SE, "SE_HeroBullet15.wav"), 0.2, 600, 1500, noise=0.1)
    tone(os.path.join(SE, "SE_HeroBullet17.wav"), 0.3, 300, 120, noise=0.4)
    tone(os.path.join(SE, "SE_HeroBullet19.wav"), 0.25, 900, 900, noise=0.05)


if __name__ == "__main__":
    bullet("HeroBullets", "HeroBullet1", bolt, (255, 255, 220), (255, 190, 40), 128, 0.07, se="SE_HeroBullet1.wav", volume=0.4)
    bullet("HeroBullets", "HeroBullet2", orb, (230, 255, 255), (40, 200, 255), 150, 0.08, se="SE_HeroBullet15.wav", volume=0.5)
    bullet("HeroBullets", "HeroBullet3", big_orb, (255, 240, 200), (255, 110, 30), 96, 0.12, se="SE_HeroBullet17.wav", volume=0.6, hide=True)
    bullet("EnemyBullets", "EnemyBullet1", orb, (255, 220, 230), (230, 40, 80), 150, 0.08)
    hit_effect()
    sounds()
