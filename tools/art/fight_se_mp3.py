# Draws the sample fight sounds that ship as MP3 (hero death, boss death, a bullet) as WAV; encode each with: lame -b 48 -m m X.wav X.mp3
import math, struct, wave, random
RATE = 22050
def write(name, samples):
    with wave.open(name, 'wb') as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', int(max(-1, min(1, v)) * 26000)) for v in samples))
def sweep(f0, f1, dur, vol=0.6, noise=0.0, seed=1):
    r = random.Random(seed); n = int(dur * RATE); ph = 0; out = []
    for i in range(n):
        t = i / n; f = f0 + (f1 - f0) * t; ph += f / RATE
        v = (1.0 if ph % 1 < 0.5 else -1.0) * (1 - noise) + (r.random() * 2 - 1) * noise
        out.append(v * vol * (1 - t) ** 1.2 * min(1, i / 100))
    return out
write('SE_HeroDieMale.wav', sweep(330, 80, 0.9, 0.5, 0.1))
write('SE_BossDead.wav', sweep(200, 30, 1.4, 0.6, 0.5, 2))
write('SE_HeroBullet2.wav', sweep(1400, 500, 0.12, 0.35, 0.2, 3))
