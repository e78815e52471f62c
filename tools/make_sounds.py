#!/usr/bin/env python3
"""Synthesises the game's sound effects into game/Content/Sounds as mono 16-bit WAV files.

Standard library only and seeded, so a run always writes the same bytes:
    python3 tools/make_sounds.py [output folder]
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def biquad_bandpass(signal, centre, q):
    """Band-pass over the signal; centre is a function of the sample index (a sweep)."""
    out = []
    x1 = x2 = y1 = y2 = 0.0
    for i, x in enumerate(signal):
        w = 2.0 * math.pi * min(centre(i), RATE * 0.45) / RATE
        alpha = math.sin(w) / (2.0 * q)
        b0, b2 = alpha, -alpha
        a0, a1, a2 = 1.0 + alpha, -2.0 * math.cos(w), 1.0 - alpha
        y = (b0 * x + b2 * x2 - a1 * y1 - a2 * y2) / a0
        x2, x1 = x1, x
        y2, y1 = y1, y
        out.append(y)
    return out


def envelope(i, attack, decay):
    t = i / RATE
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def katana(seed, length, sweep_from, sweep_to, ring_base, ring_level):
    """A blade cut: a swept air swish, a short bite at contact, then a metallic ring."""
    rng = random.Random(seed)
    n = int(length * RATE)
    noise = [rng.uniform(-1.0, 1.0) for _ in range(n)]

    def sweep(i):
        p = i / n
        return sweep_from * (sweep_to / sweep_from) ** p

    swish = biquad_bandpass(noise, sweep, 1.4)
    contact = int(0.07 * RATE)
    bite = biquad_bandpass(noise, lambda i: 5200.0, 0.9)
    # Inharmonic partials give the ring its metal.
    partials = [(1.0, 1.0), (2.76, 0.55), (5.40, 0.30), (8.93, 0.18)]
    phases = [rng.uniform(0, 2 * math.pi) for _ in partials]
    samples = []
    for i in range(n):
        s = 2.2 * swish[i] * envelope(i, 0.035, 0.07)
        if i >= contact:
            j = i - contact
            s += 1.6 * bite[i] * envelope(j, 0.002, 0.018)
            t = j / RATE
            ring = 0.0
            for (ratio, level), phase in zip(partials, phases):
                ring += level * math.sin(2 * math.pi * ring_base * ratio * t + phase) * math.exp(-t * (6.0 + 4.0 * ratio))
            s += ring_level * ring * min(1.0, j / 40.0)
        samples.append(s)
    # Short fade at the end so the clip never clicks off.
    tail = int(0.02 * RATE)
    for k in range(tail):
        samples[n - 1 - k] *= k / tail
    return normalise(samples, 0.85)


def normalise(samples, peak):
    top = max(abs(s) for s in samples) or 1.0
    return [s * peak / top for s in samples]


def write(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))


SOUNDS = {
    "se_katana_0": lambda: katana(10, 0.30, 900.0, 3800.0, 1480.0, 0.22),
    "se_katana_1": lambda: katana(11, 0.34, 700.0, 3200.0, 1250.0, 0.30),
    # The cut heard in play: the longest ring.
    "se_katana_2": lambda: katana(12, 0.40, 800.0, 4200.0, 1360.0, 0.38),
}


def main():
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(root, "game", "Content", "Sounds")
    os.makedirs(out, exist_ok=True)
    for name, make in SOUNDS.items():
        path = os.path.join(out, name + ".wav")
        write(path, make())
        print(path)


if __name__ == "__main__":
    main()
