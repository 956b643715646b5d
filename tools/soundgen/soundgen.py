#!/usr/bin/env python3
"""Writes the game's sound effects (16-bit mono WAV) and one music loop per colour theme, all at 44.1 kHz.

Every sound is synthesised here from oscillators, noise and envelopes, so the files carry no third-party licence.
The output is the same on every run (the noise is seeded). Effects that repeat quickly (a shot, a hit) come in a few
variants that the game picks from at random, so rapid fire does not drone. Each theme's music is a loop of a little
over a minute in four sections; with `oggenc` (vorbis-tools) on the PATH it is written as Ogg Vorbis, otherwise as
WAV. Usage, from the repository root:

    python3 tools/soundgen/soundgen.py [output folder, default content/Sounds]
"""

import math
import os
import random
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

RATE = 44100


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


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = struct.pack(f"<{len(samples)}h", *(max(-32767, min(32767, int(round(v * 32767)))) for v in samples))
        w.writeframes(frames)


def write(folder, name, samples, compress=False):
    """Writes `name`.wav, or `name`.ogg when `compress` is set and oggenc is there (the other file is removed)."""
    os.makedirs(os.path.dirname(os.path.join(folder, name)) or folder, exist_ok=True)
    wav = os.path.join(folder, name + ".wav")
    ogg = os.path.join(folder, name + ".ogg")
    encoder = shutil.which("oggenc") if compress else None
    if encoder:
        with tempfile.TemporaryDirectory() as tmp:
            raw = os.path.join(tmp, "music.wav")
            write_wav(raw, samples)
            subprocess.run([encoder, "-Q", "-q", "4", "-o", ogg, raw], check=True)
        if os.path.exists(wav):
            os.remove(wav)
        path = ogg
    else:
        write_wav(wav, samples)
        if os.path.exists(ogg):
            os.remove(ogg)
        path = wav
    print(f"{path}: {len(samples) / RATE:.3f} s")


def click(rng):
    body = tone(lambda t: 1800 - 6000 * t, 0.035, "sine", 1.0, 0.0005, 0.01, decay=0.008)
    tick = noise(0.01, rng, 0.4, decay=0.002)
    return normalise(mix(body, tick), -6.0)


def shot(rng):
    """A sticky gun's pop: a falling square chirp over a puff of air; each variant differs in pitch, glide and puff."""
    top = rng.uniform(820, 1080)
    glide = rng.uniform(11, 17)
    floor = rng.uniform(160, 210)
    pew = tone(lambda t: top * math.exp(-t * glide) + floor, 0.2, "square", 0.32, 0.001, 0.04, decay=0.07)
    sub = tone(lambda t: 120 * math.exp(-t * 20) + 60, 0.12, "sine", 0.5, 0.001, 0.03, decay=0.04)
    puff = noise(0.16, rng, 0.8, decay=rng.uniform(0.03, 0.045), smooth=rng.uniform(0.45, 0.65))
    return normalise(mix(pew, sub, puff), -4.0)


def hit(rng):
    """A wet slap on stone: a low thump, a splat and a short gritty crack; variants differ in pitch and grit."""
    base = rng.uniform(125, 160)
    thump = tone(lambda t: base * math.exp(-t * 10) + 55, 0.18, "sine", 1.0, 0.001, 0.03, decay=0.06)
    splat = noise(0.12, rng, 0.6, decay=0.025, smooth=rng.uniform(0.72, 0.85))
    crack = noise(0.03, rng, 0.35, decay=0.006, smooth=0.1)
    return normalise(mix(thump, splat, crack), -3.0)


def golem_death(rng):
    """A golem crumbling: a falling groan, rubble rattling down and a heavy thud at the end."""
    track = silence(1.1)
    start = rng.uniform(150, 175)
    groan = tone(lambda t: start * (1 - 0.45 * t) * (1 + 0.03 * math.sin(2 * math.pi * 7 * t)), 0.7, "saw", 0.25, 0.02, 0.25)
    place(track, groan, 0.0)
    place(track, tone(lambda t: start / 2 * (1 - 0.4 * t), 0.7, "sine", 0.4, 0.02, 0.25), 0.0)
    for k in range(9):
        at = 0.12 + k * rng.uniform(0.05, 0.09)
        place(track, noise(0.06, rng, rng.uniform(0.2, 0.45), decay=0.015, smooth=0.6), at)
    place(track, tone(lambda t: 90 * math.exp(-t * 12) + 40, 0.3, "sine", 1.0, 0.001, 0.1, decay=0.09), 0.72)
    place(track, noise(0.2, rng, 0.5, decay=0.05, smooth=0.85), 0.72)
    return normalise(track, -3.0)


def cube_death(rng):
    """A cube switching off: a bright blip falling an octave and a glassy tick."""
    top = rng.uniform(1300, 1600)
    blip = tone(lambda t: top * 2 ** (-t * 6), 0.25, "triangle", 0.7, 0.001, 0.06, decay=0.09)
    ring = tone(lambda t: top * 1.5, 0.3, "sine", 0.2, 0.001, 0.1, decay=0.08)
    tick = noise(0.02, rng, 0.5, decay=0.004)
    return normalise(mix(blip, ring, tick), -4.0)


def group_cleared(rng):
    """All enemies of a platform down: a quick rising arpeggio with a sparkle."""
    track = silence(0.8)
    for k, note in enumerate((67, 71, 74, 79)):
        f = midi(note)
        place(track, tone(lambda t, f=f: f, 0.22, "triangle", 0.6, 0.003, 0.12), k * 0.07)
        place(track, tone(lambda t, f=f: 2 * f, 0.2, "sine", 0.15, 0.003, 0.1, decay=0.08), k * 0.07)
    place(track, noise(0.3, rng, 0.12, decay=0.08, smooth=0.0), 0.25)
    return normalise(track, -4.0)


def level_start(rng):
    """The ride begins: a swelling whoosh under a two-note horn call."""
    track = silence(1.0)
    n = int(0.9 * RATE)
    whoosh = noise(0.9, rng, 0.5, decay=10.0, smooth=0.9, attack=0.5)
    place(track, whoosh, 0.0)
    for note, at, length in ((62, 0.05, 0.22), (69, 0.3, 0.6)):
        f = midi(note)
        place(track, tone(lambda t, f=f: f, length, "saw", 0.25, 0.01, 0.2), at)
        place(track, tone(lambda t, f=f: f / 2, length, "triangle", 0.35, 0.01, 0.2), at)
    return normalise(track, -4.0)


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


# One music loop per colour theme: tempo, scale root, chord roots (semitones over the root, with minor or major
# triads), the lead's voice and the drum feel. Four sections of the same chords make the loop: a sparse opening,
# the full groove, a break with the lead up an octave, and the groove again with a counter-melody; the last bar
# leads back into the first, so the loop has no seam.
THEMES = {
    "Meadow": dict(bpm=120, root=57, chords=[(0, "m"), (-4, "M"), (3, "M"), (-2, "M")], lead="triangle", hat=0.12, swing=0.0),
    "Desert": dict(bpm=100, root=52, chords=[(0, "m"), (1, "M"), (0, "m"), (-2, "M")], lead="saw", hat=0.09, swing=0.08),
    "Glacier": dict(bpm=88, root=59, chords=[(0, "M"), (-5, "M"), (-3, "m"), (-7, "M")], lead="sine", hat=0.05, swing=0.0),
    "Dusk": dict(bpm=110, root=55, chords=[(0, "m"), (-2, "M"), (-4, "M"), (-5, "M")], lead="square", hat=0.1, swing=0.05),
    "Night": dict(bpm=128, root=50, chords=[(0, "m"), (3, "M"), (-2, "M"), (-4, "M")], lead="saw", hat=0.14, swing=0.0),
}

MUSIC_SECONDS = 64.0


def triad(root, kind):
    return [root, root + (3 if kind == "m" else 4), root + 7]


def music_section(rng, theme, section, bars):
    beat = 60.0 / theme["bpm"]
    track = silence(bars * 4 * beat)
    chords = theme["chords"]
    melody_steps = [[0, 2, 1, 2], [2, 1, 0, 1], [0, 1, 2, 1], [1, 2, 0, 2]]
    for bar in range(bars):
        offset, kind = chords[bar % len(chords)]
        root = theme["root"] + offset
        notes = triad(root, kind)
        t0 = bar * 4 * beat
        for b in range(4):
            at = t0 + b * beat
            off = at + beat / 2 + theme["swing"] * beat
            if section != 0 or b % 2 == 0:
                place(track, tone(lambda t, f=midi(root - 12): f, 0.22 * beat * 2, "triangle", 0.5, 0.004, 0.06), at)
            if section in (1, 3):
                place(track, tone(lambda t, f=midi(root): f, 0.2 * beat * 2, "triangle", 0.3, 0.004, 0.06), off)
            if section != 2 or b % 2 == 0:
                place(track, tone(lambda t: 110 * math.exp(-t * 25) + 45, 0.12, "sine", 0.6, 0.001, 0.02, decay=0.05), at)
            if section != 0:
                place(track, noise(0.05, rng, theme["hat"], decay=0.012), off)
                if b % 2 == 1:
                    place(track, noise(0.12, rng, 0.25, decay=0.04, smooth=0.35), at)
                for note in notes:
                    place(track, tone(lambda t, f=midi(note + 12): f, 0.16 * beat * 2, "square", 0.04, 0.003, 0.08), off)
            else:
                for note in notes:
                    place(track, tone(lambda t, f=midi(note + 12): f, beat * 0.9, "sine", 0.05, 0.05, 0.3), at)
        steps = melody_steps[(bar + section) % len(melody_steps)]
        lift = 24 if section == 2 else 12
        for b, step in enumerate(steps):
            f = midi(notes[step] + lift)
            place(track, tone(lambda t, f=f: f * (1 + 0.004 * math.sin(2 * math.pi * 5 * t)), 0.6 * beat, theme["lead"], 0.1, 0.01, 0.15), t0 + b * beat + 0.01)
        if section == 3:
            for b in (1, 3):
                f = midi(notes[(b + bar) % 3] + 19)
                place(track, tone(lambda t, f=f: f, 0.4 * beat, "sine", 0.06, 0.01, 0.12), t0 + b * beat + beat / 2)
    return track


def music(rng, theme):
    beat = 60.0 / theme["bpm"]
    bar_seconds = 4 * beat
    # Whole four-chord turns, enough for at least MUSIC_SECONDS in four equal sections.
    turns = max(1, math.ceil(MUSIC_SECONDS / (4 * bar_seconds * len(theme["chords"]))))
    bars = turns * len(theme["chords"])
    track = []
    for section in range(4):
        track += music_section(rng, theme, section, bars)
    return normalise(track, -6.0)


def main():
    folder = sys.argv[1] if len(sys.argv) > 1 else os.path.join("content", "Sounds")
    os.makedirs(folder, exist_ok=True)
    effects = [("Click", click, 1), ("Shot", shot, 3), ("Hit", hit, 3), ("GolemDeath", golem_death, 2),
               ("CubeDeath", cube_death, 2), ("GroupCleared", group_cleared, 1), ("LevelStart", level_start, 1),
               ("Win", win, 1), ("Fail", fail, 1)]
    for name, make, variants in effects:
        write(folder, name, make(random.Random(name)))
        for v in range(2, variants + 1):
            write(folder, f"{name}{v}", make(random.Random(f"{name}{v}")))
    for theme, settings in THEMES.items():
        write(folder, os.path.join("Music", theme), music(random.Random("Music" + theme), settings), compress=True)
    stale = os.path.join(folder, "Music.wav")
    if os.path.exists(stale):
        os.remove(stale)


if __name__ == "__main__":
    main()
