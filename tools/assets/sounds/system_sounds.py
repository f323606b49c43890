#!/usr/bin/env python3
"""The four system sounds, synthesised from sine partials (no samples involved).

Writes raw 16-bit mono WAV files into the folder given as the only argument; build-system.sh
adds a touch of room, normalises, fades the edges and encodes them as Ogg Vorbis.

  correct   two bell notes a fourth apart, rising (G5 then C6)
  wrong     one soft, low wooden knock whose pitch sags a little
  mastered  a quick sparkle: a run of small high bells up a C major arpeggio
  finish    a short fanfare: C-E-G climbing to a ringing C major chord
"""
import math
import struct
import sys
import wave
from pathlib import Path

RATE = 44100


def bell(freq, start, length, level=1.0, decay=0.25,
         partials=((1, 1.0), (2, 0.35), (3, 0.12), (4.2, 0.05)), attack=0.004, glide=0.0, vibrato=0.0):
    """One struck note: a few partials, a short attack and an exponential decay.

    Higher partials die away faster, as they do on a struck bar. glide bends the pitch by that
    fraction over the note; vibrato adds a slow 5.5 Hz wobble of that depth."""
    note = []
    phases = [0.0] * len(partials)
    for n in range(int(length * RATE)):
        t = n / RATE
        # the 30 ms release at the note's end keeps a cut-off note from clicking
        env = min(1.0, t / attack) * math.exp(-t / decay) * min(1.0, (length - t) / 0.03)
        f = freq * (1.0 - glide * min(1.0, t / length))
        if vibrato:
            f *= 1.0 + vibrato * math.sin(2 * math.pi * 5.5 * t)
        value = 0.0
        for i, (mult, amp) in enumerate(partials):
            phases[i] += 2 * math.pi * f * mult / RATE
            value += amp * math.sin(phases[i]) * math.exp(-t * (mult - 1) * 2.0 / decay / 4)
        note.append(level * env * value)
    return start, note


def mix(notes, length):
    out = [0.0] * int(length * RATE)
    for start, samples in notes:
        offset = int(start * RATE)
        for i, v in enumerate(samples[: len(out) - offset]):
            out[offset + i] += v
    peak = max(abs(v) for v in out) or 1.0
    return [v / peak * 0.7 for v in out]


def write(path, samples):
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v)) * 32767)) for v in samples))


def note(name):
    """Equal-tempered frequency of a note name such as C6 or G5."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}[name[0]]
    return 440.0 * 2 ** ((steps + 12 * (int(name[1:]) - 4)) / 12)


def correct():
    return mix([
        bell(note("G5"), 0.00, 0.45, level=0.8, decay=0.16),
        bell(note("C6"), 0.11, 0.55, level=1.0, decay=0.22),
    ], 0.70)


def wrong():
    # a marimba-like bar: fundamental plus the bar's fourth partial, which fades very fast
    woody = ((1, 1.0), (2, 0.10), (4, 0.18))
    return mix([
        bell(note("G3"), 0.00, 0.40, decay=0.10, partials=woody, attack=0.006, glide=0.18),
        bell(note("D3"), 0.012, 0.40, level=0.5, decay=0.09, partials=woody, attack=0.008, glide=0.18),
    ], 0.42)


def mastered():
    run = ["C6", "E6", "G6", "C7", "E7", "G7"]
    tinkle = ((1, 1.0), (2.7, 0.18), (5.1, 0.06))
    notes = [bell(note(n), 0.055 * i, 0.5, level=0.55 + 0.08 * i, decay=0.12, partials=tinkle)
             for i, n in enumerate(run)]
    notes.append(bell(note("C8"), 0.055 * len(run), 0.55, level=0.5, decay=0.2, partials=tinkle))
    return mix(notes, 0.95)


def finish():
    brassy = ((1, 1.0), (2, 0.5), (3, 0.28), (4, 0.14), (5, 0.06))
    climb = [bell(note(n), 0.13 * i, 0.35, level=0.75, decay=0.14, partials=brassy, attack=0.008)
             for i, n in enumerate(["C5", "E5", "G5"])]
    chord_at = 0.39
    chord = [bell(note(n), chord_at, 0.95, level=lvl, decay=0.42, partials=brassy, attack=0.01, vibrato=0.004)
             for n, lvl in [("C5", 0.45), ("E5", 0.45), ("G5", 0.5), ("C6", 0.85)]]
    return mix(climb + chord, 1.35)


def main():
    out = Path(sys.argv[1])
    out.mkdir(parents=True, exist_ok=True)
    for name, make in [("correct", correct), ("wrong", wrong), ("mastered", mastered), ("finish", finish)]:
        write(out / f"{name}.wav", make())


if __name__ == "__main__":
    main()
