#!/usr/bin/env python3
"""Synthesises the level's sound effects and music into resources/Audio/ (16-bit mono WAV, 22050 Hz).

Run from the game folder: python3 tools/make_sounds.py. Deterministic: the same script writes the same bytes.
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "resources", "Audio")


def write(name, samples):
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 30000)) for s in samples))


def env(i, n, attack=0.005, release=0.6):
    t = i / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = max(0.0, 1.0 - i / n) ** (1.0 / max(release, 1e-3))
    return a * r


def sweep(f0, f1, seconds, shape="square", vol=0.5):
    n = int(RATE * seconds)
    out, phase = [], 0.0
    for i in range(n):
        f = f0 + (f1 - f0) * i / n
        phase += f / RATE
        x = phase % 1.0
        v = (1.0 if x < 0.5 else -1.0) if shape == "square" else math.sin(2 * math.pi * phase)
        out.append(v * vol * env(i, n))
    return out


def noise(seconds, vol=0.5, seed=1):
    rnd = random.Random(seed)
    n = int(RATE * seconds)
    return [(rnd.random() * 2 - 1) * vol * env(i, n, release=0.4) for i in range(n)]


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def notes(seq, step, shape="square", vol=0.3):
    out = []
    for f in seq:
        out += sweep(f, f, step, shape, vol) if f else [0.0] * int(RATE * step)
    return out


def music():
    # A calm eight-bar loop: bass on sine, a square lead, a soft noise hat every beat.
    bass = [110, 110, 147, 147, 131, 131, 98, 98] * 2
    lead = [440, 0, 523, 587, 659, 0, 587, 523, 494, 0, 440, 392, 440, 0, 0, 0] * 2
    step = 0.25
    b = notes([f for f in bass for _ in range(2)], step, "sine", 0.35)
    l = notes(lead, step, "square", 0.08)
    hats = []
    for k in range(len(b) // int(RATE * step * 2)):
        hats += noise(0.03, 0.05, seed=k) + [0.0] * (int(RATE * step * 2) - int(RATE * 0.03))
    return mix(b, l, hats)


def main():
    os.makedirs(OUT, exist_ok=True)
    write("shoot", sweep(1400, 700, 0.07, "square", 0.25))
    write("hit", mix(noise(0.06, 0.4, 2), sweep(300, 120, 0.06, "sine", 0.4)))
    write("enemy_shot", sweep(500, 900, 0.09, "square", 0.2))
    write("strike", mix(noise(0.15, 0.5, 3), sweep(180, 60, 0.15, "sine", 0.6)))
    write("hurt", sweep(240, 90, 0.18, "square", 0.35))
    write("death", mix(noise(0.25, 0.3, 4), sweep(400, 80, 0.25, "square", 0.3)))
    write("coin", sweep(1320, 1760, 0.08, "sine", 0.35) + sweep(1760, 1760, 0.06, "sine", 0.3))
    write("win", notes([523, 659, 784, 1047], 0.12, "square", 0.25))
    write("lose", notes([392, 330, 262, 196], 0.16, "square", 0.25))
    write("click", sweep(900, 900, 0.03, "square", 0.2))
    write("music", music())


if __name__ == "__main__":
    main()
