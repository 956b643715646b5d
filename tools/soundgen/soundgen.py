#!/usr/bin/env python3
"""Writes the game's sound effects and music loop as 16-bit mono WAV files.

Every sound is synthesised here from oscillators, noise and envelopes, so the files carry no third-party licence.
The output is the same on every run (the noise is seeded). Usage, from the repository root:

    python3 tools/soundgen/soundgen.py [output folder, default content/Sounds]
"""

import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def silence(seconds):
    return [0.0] * int(round(seconds * RATE))


def env_exp(n, i, decay):
    """Exponential decay: amplitude falls by e every `decay` seconds."""
    return math.exp(-(i / RATE) / decay)


def env_adsr(i, n, attack=0.005, release=0.05):
    t = i / RATE
    length = n / RATE
    a = min(1.0, t / attack) if attack > 0 else 1.0
    r = min(1.0, (length - t) / release) if release > 0 else 1.0
    return max(0.0, min(a, r))


def osc(kind, phase):
    p = phase % 1.0
    if kind == "sine":
        return math.sin(2 * math.pi * p)
    if kind == "square":
        return 1.0 if p < 0.5 else -1.0
    if kind == "triangle":
        return 4 * abs(p - 0.5) - 1
    if kind == "saw":
        return 2 * p - 1
    raise ValueError(kind)


def tone(freq_fn, seconds, kind="sine", amp=1.0, attack=0.005, release=0.05, decay=None):
    """A tone whose frequency may glide: freq_fn(t) gives Hz at time t."""
    n = int(round(seconds * RATE))
    out = []
    phase = 0.0
    for i in range(n):
        t = i / RATE
        phase += freq_fn(t) / RATE
        e = env_adsr(i, n, attack, release)
        if decay:
            e *= env_exp(n, i, decay)
        out.append(amp * e * osc(kind, phase))
    return out


def noise(seconds, rng, amp=1.0, decay=0.05, smooth=0.0, attack=0.001):
    """White noise through a one-pole low-pass (smooth 0: none, near 1: dull)."""
    n = int(round(seconds * RATE))
    out = []
    y = 0.0
    for i in range(n):
        x = rng.uniform(-1, 1)
        y = smooth * y + (1 - smooth) * x
        out.append(amp * y * env_exp(n, i, decay) * env_adsr(i, n, attack, 0.01))
    return out


def mix(*parts):
    n = max(len(p) for p in parts)
    out = [0.0] * n
    for p in parts:
        for i, v in enumerate(p):
            out[i] += v
    return out


def place(track, part, at_seconds, gain=1.0):
    start = int(round(at_seconds * RATE))
    for i, v in enumerate(part):
        j = start + i
        if j < len(track):
            track[j] += v * gain


def normalise(samples, peak_db=-3.0):
    peak = max(1e-9, max(abs(v) for v in samples))
    target = 10 ** (peak_db / 20)
    return [v * target / peak for v in samples]


def midi(note):
    return 440.0 * 2 ** ((note - 69) / 12)


def write(folder, name, samples):
    path = os.path.join(folder, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = b"".join(struct.pack("<h", max(-32767, min(32767, int(round(v * 32767))))) for v in samples)
        w.writeframes(frames)
    print(f"{path}: {len(samples) / RATE:.3f} s")


def click(rng):
    body = tone(lambda t: 1800 - 6000 * t, 0.035, "sine", 1.0, 0.0005, 0.01, decay=0.008)
    tick = noise(0.01, rng, 0.4, decay=0.002)
    return normalise(mix(body, tick), -6.0)


def shot(rng):
    pew = tone(lambda t: 950 * math.exp(-t * 14) + 180, 0.2, "square", 0.35, 0.001, 0.04, decay=0.07)
    puff = noise(0.16, rng, 0.8, decay=0.035, smooth=0.55)
    return normalise(mix(pew, puff), -4.0)


def hit(rng):
    thump = tone(lambda t: 140 * math.exp(-t * 10) + 55, 0.18, "sine", 1.0, 0.001, 0.03, decay=0.06)
    splat = noise(0.12, rng, 0.6, decay=0.025, smooth=0.8)
    return normalise(mix(thump, splat), -3.0)


def win(rng):
    track = silence(1.5)
    notes = [(72, 0.00, 0.16), (76, 0.13, 0.16), (79, 0.26, 0.16), (84, 0.39, 0.9)]
    for note, at, length in notes:
        f = midi(note)
        lead = tone(lambda t, f=f: f * (1 + 0.004 * math.sin(2 * math.pi * 6 * t)), length, "triangle", 0.8, 0.004, 0.25 if length > 0.5 else 0.05)
        shine = tone(lambda t, f=f: 2 * f, length, "sine", 0.2, 0.004, 0.2 if length > 0.5 else 0.05, decay=0.15)
        place(track, mix(lead, shine), at)
    # a soft chord under the last note
    for note in (60, 64, 67):
        place(track, tone(lambda t, f=midi(note): f, 0.9, "sine", 0.18, 0.02, 0.4), 0.39)
    return normalise(track, -3.0)


def fail(rng):
    track = silence(1.3)
    for note, at, length in [(67, 0.0, 0.28), (63, 0.26, 0.28), (60, 0.52, 0.7)]:
        f = midi(note)
        wobble = lambda t, f=f: f * (1 - 0.03 * t) * (1 + 0.01 * math.sin(2 * math.pi * 5 * t))
        place(track, tone(wobble, length, "saw", 0.35, 0.01, 0.2), at)
        place(track, tone(lambda t, f=f: f / 2, length, "sine", 0.4, 0.01, 0.2), at)
    return normalise(track, -4.0)


def music(rng):
    """Four bars at 120 bpm in A minor (Am F C G): bass, off-beat chords, kick and hi-hat; loops without a seam."""
    beat = 0.5
    bars = 4
    track = silence(bars * 4 * beat)
    chords = [(57, [69, 72, 76]), (53, [65, 69, 72]), (48, [67, 72, 76]), (55, [67, 71, 74])]
    for bar, (root, triad) in enumerate(chords):
        t0 = bar * 4 * beat
        for b in range(4):
            at = t0 + b * beat
            # bass: root on the beat, octave on the and
            place(track, tone(lambda t, f=midi(root - 12): f, 0.22, "triangle", 0.5, 0.004, 0.06), at)
            place(track, tone(lambda t, f=midi(root): f, 0.2, "triangle", 0.3, 0.004, 0.06), at + beat / 2)
            # kick on every beat, hi-hat on the off-beats
            place(track, tone(lambda t: 110 * math.exp(-t * 25) + 45, 0.12, "sine", 0.6, 0.001, 0.02, decay=0.05), at)
            place(track, noise(0.05, rng, 0.12, decay=0.012), at + beat / 2)
            # chord stabs on the off-beats
            for note in triad:
                place(track, tone(lambda t, f=midi(note): f, 0.16, "square", 0.045, 0.003, 0.08), at + beat / 2)
        # a little melody, one note per beat
        for b, step in enumerate([0, 2, 1, 2]):
            place(track, tone(lambda t, f=midi(triad[step] + 12): f, 0.3, "sine", 0.12, 0.01, 0.15), t0 + b * beat + 0.01)
    return normalise(track, -6.0)


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join("content", "Sounds")
    os.makedirs(folder, exist_ok=True)
    for name, make in [("Click", click), ("Shot", shot), ("Hit", hit), ("Win", win), ("Fail", fail), ("Music", music)]:
        write(folder, name, make(random.Random(name)))


if __name__ == "__main__":
    main()
