#!/usr/bin/env python3
"""Makes the sample hero sounds that ship as WAV: the female death and the revive (short
synthesized tones, 16-bit mono at 22050 Hz); the male death ships as MP3 (fight_se_mp3.py).
Run from the repository root: python3 tools/art/hero_sounds.py"""
import math, os, struct

RATE = 22050
OUT = "content/Assets/RawResources/Music/SE/Fight"


def wav(path, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE"
    header += b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16)
    header += b"data" + struct.pack("<I", len(data))
    with open(path, "wb") as f:
        f.write(header + data)


def sweep(seconds, f0, f1, volume, wobble=0.0):
    """A tone gliding from f0 to f1 Hz with a soft start and a fading tail."""
    n = int(seconds * RATE)
    phase, out = 0.0, []
    for i in range(n):
        t = i / n
        f = f0 + (f1 - f0) * t + wobble * math.sin(2 * math.pi * 6 * i / RATE)
        phase += 2 * math.pi * f / RATE
        env = min(1.0, i / (0.01 * RATE)) * (1 - t) ** 1.5
        out.append(volume * env * (0.8 * math.sin(phase) + 0.2 * math.sin(2 * phase)))
    return out


def main():
    os.makedirs(OUT, exist_ok=True)
    wav(os.path.join(OUT, "SE_HeroDieFemale.wav"), sweep(0.7, 660, 220, 0.55, wobble=12))
    revive = sweep(0.25, 440, 660, 0.5) + sweep(0.35, 660, 990, 0.5)
    wav(os.path.join(OUT, "SE_HeroRevive.wav"), revive)


if __name__ == "__main__":
    main()
