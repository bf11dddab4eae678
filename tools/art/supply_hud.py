#!/usr/bin/env python3
"""Draws the sample supply boxes and items, the off-screen indicator with its icons, a wall block
and a boss area-effect warning (64 x 64, soft-edged shapes), each with its sprite settings. Run from
the repository root: python3 tools/art/supply_hud.py"""
import math, os
import pngfile

N = 64
RAW = "content/Assets/RawResources"


def png(path, pixels):
    pngfile.write_rgba(path, pixels)


def clamp(v):
    return max(0.0, min(1.0, v))


def image(shade):
    """shade(dx, dy) -> (r, g, b, a) with dx, dy in -1..1 (y up)."""
    rows = []
    for y in range(N):
        row = []
        for x in range(N):
            dx, dy = (x + 0.5 - N / 2) / (N / 2), (N / 2 - y - 0.5) / (N / 2)
            r, g, b, a = shade(dx, dy)
            row.append((int(r), int(g), int(b), int(round(clamp(a) * 255))))
        rows.append(row)
    return rows


def box_mask(dx, dy, w, h, soft=0.04):
    return clamp((w - abs(dx)) / soft) * clamp((h - abs(dy)) / soft)


def circle_mask(dx, dy, r, soft=0.05, cx=0.0, cy=0.0):
    return clamp((r - math.hypot(dx - cx, dy - cy)) / soft)


def crate(dx, dy):
    a = box_mask(dx, dy, 0.82, 0.72)
    plank = (math.floor((dy + 1) * 4) % 2) * 12
    edge = max(box_mask(dx, dy, 0.82, 0.72) - box_mask(dx, dy, 0.7, 0.6), 0)
    cross = clamp((0.09 - abs(abs(dx) * 0.72 / 0.82 - abs(dy))) / 0.03) * box_mask(dx, dy, 0.7, 0.6)
    band = max(edge, cross)
    r, g, b = 176 + plank, 118 + plank, 58
    r, g, b = r * (1 - band) + 110 * band, g * (1 - band) + 68 * band, b * (1 - band) + 30 * band
    return (r, g, b, a)


def heart(dx, dy):
    x, y = dx * 1.25, dy * 1.25 + 0.15
    v = (x * x + y * y - 1) ** 3 - x * x * y ** 3
    a = clamp(-v / 0.05)
    shine = circle_mask(dx, dy, 0.16, 0.08, -0.3, 0.3)
    return (230 + 25 * shine, 60 + 150 * shine, 70 + 140 * shine, a)


def magnet(dx, dy):
    r = math.hypot(dx, dy + 0.1)
    ring = clamp((0.75 - r) / 0.05) * clamp((r - 0.38) / 0.05)
    upper = clamp((dy + 0.1) / 0.03)
    arms = (box_mask(dx - 0.565, dy - 0.3, 0.185, 0.4) + box_mask(dx + 0.565, dy - 0.3, 0.185, 0.4)) * upper
    lower = ring * (1 - upper)
    a = clamp(lower + arms)
    tip = clamp((dy - 0.45) / 0.03) * arms
    return (205 + 50 * tip, 40 + 215 * tip, 50 + 205 * tip, a)


def badge(dx, dy):
    outer = circle_mask(dx, dy, 0.62)
    inner = circle_mask(dx, dy, 0.54)
    return (255 * (1 - inner) + 28 * inner, 255 * (1 - inner) + 32 * inner, 255 * (1 - inner) + 48 * inner, outer * 0.92)


def arrow(dx, dy):
    # Points down at rotation 0: a triangle under the badge, apex at the bottom.
    half = 0.3 * (dy + 0.98) / 0.34
    a = clamp((dy + 0.98) / 0.03) * clamp((-0.64 - dy) / 0.03) * clamp((half - abs(dx)) / 0.03)
    return (255, 214, 64, a)


def chest(body, lid):
    def shade(dx, dy):
        base = box_mask(dx, dy + 0.15, 0.78, 0.5)
        top = box_mask(dx, dy - 0.42, 0.82, 0.2)
        lock = box_mask(dx, dy - 0.05, 0.12, 0.14)
        a = max(base, top)
        r, g, b = body if base > top else lid
        r, g, b = r * (1 - lock) + 250 * lock, g * (1 - lock) + 215 * lock, b * (1 - lock) + 70 * lock
        return (r, g, b, a)
    return shade


def hero_head(rgb):
    def shade(dx, dy):
        head = circle_mask(dx, dy, 0.5, 0.05, 0, 0.22)
        body = box_mask(dx, dy + 0.55, 0.6, 0.3)
        return (*rgb, max(head, body))
    return shade


def stone(dx, dy):
    a = box_mask(dx, dy, 0.98, 0.98, 0.02)
    row = math.floor((dy + 1) / 0.5)
    off = 0.25 if row % 2 else 0.0
    mortar = max(clamp((0.05 - abs(((dy + 1) % 0.5) - 0.0)) / 0.02), clamp((0.05 - abs(((dx + 1 + off) % 0.5) - 0.0)) / 0.02))
    g = 128 - 40 * mortar + 8 * (row % 2)
    return (g, g, g + 10, a)


def warning(dx, dy):
    r = math.hypot(dx, dy)
    rim = clamp(1 - abs(r - 0.9) / 0.08)
    fill = clamp((0.95 - r) / 0.05) * 0.35
    return (240, 50, 40, max(rim, fill))


def blast(dx, dy):
    r = math.hypot(dx, dy)
    t = math.atan2(dy, dx)
    rays = max(0.0, math.cos(7 * t)) ** 3 * clamp(1 - r)
    core = clamp((0.7 - r) / 0.3)
    return (255, 140 + 80 * core, 40 + 60 * core, max(rays, core))


def write(folder, name, shade, size):
    os.makedirs(folder, exist_ok=True)
    path = os.path.join(folder, name + ".png")
    png(path, image(shade))
    with open(path + ".sprite", "w") as f:
        f.write('{"pixelsPerUnit": %d}\n' % round(N / size))


def main():
    supply = os.path.join(RAW, "Fight/FightRole/FightSupply")
    write(supply, "FightSupplyBox", crate, 0.45)
    write(supply, "FightSupplyHP", heart, 0.36)
    write(supply, "FightSupplyMagnet", magnet, 0.36)
    hud = os.path.join(RAW, "Fight/FightHud")
    write(hud, "HudBG", badge, 0.5)
    write(hud, "HudArrow", arrow, 0.5)
    write(hud, "ChestDevil", chest((150, 40, 170), (110, 25, 130)), 0.26)
    write(hud, "ChestBoss", chest((200, 140, 30), (160, 100, 20)), 0.26)
    for n, rgb in enumerate([(90, 220, 110), (250, 210, 60), (240, 80, 60), (150, 150, 150)], start=1):
        write(hud, "Multi%d" % n, hero_head(rgb), 0.26)
    write(os.path.join(RAW, "Fight/FightMap/Wall"), "Wall", stone, 1.0)
    aoe = os.path.join(RAW, "Fight/FightAoe/EnemyAoes/BossAoeWarning_Circle")
    write(aoe, "BossAoeWarning_Circle", warning, 2.0)
    write(aoe, "BossAoeWarning_Circle_Aoe", blast, 2.0)


if __name__ == "__main__":
    main()
