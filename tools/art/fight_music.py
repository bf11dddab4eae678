# Draws the sample fight music (a square-wave lead, a triangle bass and a kick) as WAV; encode with: lame -b 64 -m m Fight1.wav Fight1.mp3
import math, struct, wave, sys
RATE = 22050
def note(f): return 440.0 * 2 ** ((f - 69) / 12)
def render(name, bpm, bass, lead, bars, wavefn):
    beat = 60.0 / bpm
    step = beat / 2
    total = int(RATE * step * len(lead) * bars)
    out = [0.0] * total
    def add(start, dur, freq, vol, shape):
        s0 = int(start * RATE); n = int(dur * RATE)
        for i in range(n):
            if s0 + i >= total: break
            t = i / RATE
            env = min(1.0, i / 200) * max(0.0, 1 - i / n) ** 1.5
            ph = (freq * t) % 1.0
            v = shape(ph)
            out[s0 + i] += v * vol * env
    sq = lambda p: 1.0 if p < 0.5 else -1.0
    tri = lambda p: 4 * abs(p - 0.5) - 1
    for b in range(bars):
        for i, m in enumerate(lead):
            t = (b * len(lead) + i) * step
            if m: add(t, step * 0.9, note(m), 0.18, wavefn)
            bm = bass[(b * len(lead) + i) // 4 % len(bass)]
            if i % 2 == 0: add(t, step * 1.8, note(bm), 0.25, tri)
            if i % 4 == 0:  # kick
                s0 = int(t * RATE)
                for k in range(int(0.08 * RATE)):
                    if s0 + k < total: out[s0 + k] += 0.35 * math.sin(2 * math.pi * (120 - k / 20) * k / RATE) * (1 - k / (0.08 * RATE))
    with wave.open(name, 'wb') as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b''.join(struct.pack('<h', int(max(-1, min(1, v)) * 26000)) for v in out))
render('Fight1.wav', 132, [45, 45, 41, 43], [69, 72, 76, 72, 74, 0, 71, 74, 69, 72, 76, 79, 77, 76, 74, 71], 4, lambda p: 1.0 if p < 0.25 else -1.0)
render('FightBoss1.wav', 150, [40, 40, 43, 38], [64, 0, 67, 64, 70, 69, 67, 0, 64, 0, 67, 71, 72, 71, 67, 63], 4, lambda p: 1.0 if p < 0.5 else -1.0)
