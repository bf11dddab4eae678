#!/usr/bin/env python3
"""Draws the random events' creatures: the laser wand, the gold pig facing four ways and the UFO,
as enemy templates with a health bar.
Run from the repository root: python3 tools/art/random_event_enemies.py"""
import math, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from enemies import canvas, frames, role_template, shade, sprite, state  # noqa: E402

EVENTS = "content/Assets/RawResources/Fight/FightRandomEvent"


def paint(n, f):
    px = canvas(n)
    for y in range(n):
        for x in range(n):
            u = (x + 0.5) / n * 2 - 1
            v = 1 - (y + 0.5) / n * 2
            c = f(u, v)
            if c:
                px[y][x] = c if len(c) == 4 else c + (255,)
    return px


def wand(phase):
    glow = 0.5 + 0.5 * math.cos(phase)
    def f(u, v):
        tip = math.hypot(u, v - 0.55)
        if tip < 0.2:
            return shade((255, 70, 70), 1.0 + 0.3 * glow)
        if tip < 0.2 + 0.18 * glow:
            return (255, 90, 90, int(150 * (1 - (tip - 0.2) / (0.18 * glow + 1e-6))))
        if abs(u) < 0.09 and -0.95 < v < 0.4:
            return (190, 170, 80) if u < 0 else (140, 120, 50)
        if abs(v + 0.6) < 0.06 and abs(u) < 0.25:
            return (90, 80, 40)
        return None
    return paint(32, f)


def pig(facing, step):
    body = (240, 190, 50)
    hx = {"Left": -0.45, "Right": 0.45}.get(facing, 0.0)
    hy = {"Down": -0.25, "Up": 0.25}.get(facing, 0.0)
    def f(u, v):
        leg = any(abs(u - lx) < 0.1 and -0.9 < v < -0.45 + (0.06 if (i + step) % 2 else 0) for i, lx in enumerate((-0.45, -0.15, 0.15, 0.45)))
        b = (u / 0.75) ** 2 + ((v + 0.15) / 0.5) ** 2
        hd = math.hypot(u - hx, v - 0.2 - hy * 0.4)
        if facing != "Up":
            snout = math.hypot((u - hx * 1.35) / 0.16, (v - 0.08 - hy * 0.6) / 0.11)
            if snout < 1:
                if math.hypot(u - hx * 1.35 - 0.06, v - 0.08 - hy * 0.6) < 0.035 or math.hypot(u - hx * 1.35 + 0.06, v - 0.08 - hy * 0.6) < 0.035:
                    return (140, 70, 30)
                return (250, 160, 120)
            for ex in ((-0.12, 0.12) if facing == "Down" else (0.1 * (1 if facing == "Right" else -1),)):
                if math.hypot(u - hx - ex, v - 0.32 - hy * 0.3) < 0.05:
                    return (30, 20, 10)
        if abs(v - 0.55) < 0.12 and any(abs(u - hx - ex) < 0.1 - (v - 0.45) * 0.3 for ex in (-0.22, 0.22)):
            return shade(body, 0.75)
        if hd < 0.32:
            return shade(body, 1.1 - 0.3 * hd)
        if b <= 1:
            c = shade(body, 1.15 - 0.35 * b)
            if facing == "Up" and math.hypot(u, v + 0.1) < 0.08:
                return (255, 240, 120)
            if abs(u) < 0.06 and abs(v + 0.05) < 0.15 and facing == "Down":
                return (120, 90, 20)  # the coin slot
            return c
        if leg:
            return shade(body, 0.6)
        return None
    return paint(32, f)


def ufo(phase):
    def f(u, v):
        dome = math.hypot(u / 0.38, (v - 0.18) / 0.35)
        disc = (u / 0.92) ** 2 + ((v + 0.05) / 0.22) ** 2
        if dome < 1 and v > 0.0:
            return (150, 230, 255, 220) if math.hypot(u + 0.12, v - 0.3) > 0.08 else (255, 255, 255)
        if disc <= 1:
            for i in range(5):
                lx = -0.6 + 0.3 * i
                if math.hypot(u - lx, v + 0.08) < 0.07:
                    return (255, 240, 90) if (i + phase) % 2 else (255, 120, 60)
            return shade((150, 150, 170), 1.2 - 0.4 * disc)
        if -0.75 < v < -0.25 and abs(u) < 0.25 + (-0.25 - v) * 0.6:
            return (180, 255, 180, int(70 + 40 * ((phase + 1) % 2)))
        return None
    return paint(40, f)


def main():
    folder = f"{EVENTS}/FightRandomEvent_LaserWand"
    wp = frames(folder, "LaserWand", [wand(0), wand(math.pi / 2), wand(math.pi)], 48)
    role_template(f"{folder}/FightRandomEvent_LaserWand.prefab", "FightRandomEvent_LaserWand", wp[0], 0.2,
                  [state("Idle", wp, 6)], "Idle", 0.2, hp_bar=True, can_flip=False)

    folder = f"{EVENTS}/FightRandomEvent_GoldPig"
    states = [state(facing, frames(folder, "GoldPig_" + facing, [pig(facing, 0), pig(facing, 1)], 48), 6)
              for facing in ("Down", "Left", "Right", "Up")]
    role_template(f"{folder}/FightRandomEvent_GoldPig.prefab", "FightRandomEvent_GoldPig", states[0]["frames"][0], 0.26,
                  states, "Down", 0.22, hp_bar=True, can_flip=False)

    folder = f"{EVENTS}/FightRandomEvent_Ufo"
    up = frames(folder, "Ufo", [ufo(0), ufo(1)], 48)
    role_template(f"{folder}/FightRandomEvent_Ufo.prefab", "FightRandomEvent_Ufo", up[0], 0.34,
                  [state("Idle", up, 4)], "Idle", 0.3, hp_bar=True, can_flip=False)

    hud = "content/Assets/RawResources/Fight/FightHud"
    sprite(f"{hud}/RandomEvent2.png", wand(0), 38)
    sprite(f"{hud}/RandomEvent6.png", pig("Down", 0), 38)
    sprite(f"{hud}/RandomEvent7.png", ufo(0), 48)


if __name__ == "__main__":
    main()
