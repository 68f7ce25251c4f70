#!/usr/bin/env python3
"""Synthesises the game's sound clips into content/sounds/*.wav.

Python standard library only, so anyone can remake the clips:

    python3 tools/make-sounds.py            # writes into content/sounds/
    python3 tools/make-sounds.py OUT_DIR    # writes elsewhere

Every clip is mono, 16-bit, 22050 Hz, peak-normalised to about -1 dBFS and
given short fades so nothing clicks. Each clip draws its noise from its own
seeded generator, so the output is the same on every run and changing one
clip leaves the others byte for byte as they were.
"""

import math
import os
import random
import struct
import sys
import wave

RATE = 22050
PEAK = 10 ** (-1.0 / 20.0)  # -1 dBFS
TWO_PI = 2.0 * math.pi


# ---------------------------------------------------------------- basics

def samples(seconds):
    return int(round(seconds * RATE))


def silence(seconds):
    return [0.0] * samples(seconds)


def mix_into(dest, src, at_seconds=0.0, gain=1.0):
    """Adds src into dest starting at at_seconds, growing dest if needed."""
    start = samples(at_seconds)
    end = start + len(src)
    if end > len(dest):
        dest.extend([0.0] * (end - len(dest)))
    for i, v in enumerate(src):
        dest[start + i] += v * gain
    return dest


def note(name):
    """Frequency of a note such as 'C5', 'F#4', 'Bb3' (A4 = 440 Hz)."""
    names = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semis = names[name[0]]
    rest = name[1:]
    if rest and rest[0] in "#b":
        semis += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    octave = int(rest)
    return 440.0 * 2 ** ((semis + 12 * (octave - 4)) / 12.0)


def fade(sig, fade_in=0.004, fade_out=0.01):
    """Short raised-cosine fades at both ends so the clip starts and stops at zero."""
    n_in = min(len(sig), samples(fade_in))
    n_out = min(len(sig), samples(fade_out))
    for i in range(n_in):
        sig[i] *= 0.5 - 0.5 * math.cos(math.pi * i / n_in)
    for i in range(n_out):
        sig[len(sig) - 1 - i] *= 0.5 - 0.5 * math.cos(math.pi * i / n_out)
    return sig


def normalise(sig, peak=PEAK):
    top = max(abs(v) for v in sig)
    if top <= 0.0:
        return sig
    k = peak / top
    return [v * k for v in sig]


def remove_dc(sig):
    mean = sum(sig) / len(sig)
    return [v - mean for v in sig]


def soft_clip(sig, drive=1.0):
    return [math.tanh(v * drive) for v in sig]


# ---------------------------------------------------------------- filters

class Biquad:
    """Second-order filter (the usual cookbook forms)."""

    def __init__(self, kind, freq, q=0.707):
        w = TWO_PI * freq / RATE
        cw, sw = math.cos(w), math.sin(w)
        alpha = sw / (2.0 * q)
        if kind == "lowpass":
            b0, b1, b2 = (1 - cw) / 2, 1 - cw, (1 - cw) / 2
        elif kind == "highpass":
            b0, b1, b2 = (1 + cw) / 2, -(1 + cw), (1 + cw) / 2
        elif kind == "bandpass":
            b0, b1, b2 = alpha, 0.0, -alpha
        else:
            raise ValueError(kind)
        a0, a1, a2 = 1 + alpha, -2 * cw, 1 - alpha
        self.b0, self.b1, self.b2 = b0 / a0, b1 / a0, b2 / a0
        self.a1, self.a2 = a1 / a0, a2 / a0
        self.x1 = self.x2 = self.y1 = self.y2 = 0.0

    def run(self, sig):
        b0, b1, b2, a1, a2 = self.b0, self.b1, self.b2, self.a1, self.a2
        x1, x2, y1, y2 = self.x1, self.x2, self.y1, self.y2
        out = [0.0] * len(sig)
        for i, x in enumerate(sig):
            y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2
            x2, x1, y2, y1 = x1, x, y1, y
            out[i] = y
        self.x1, self.x2, self.y1, self.y2 = x1, x2, y1, y2
        return out


def lowpass(sig, freq, q=0.707):
    return Biquad("lowpass", freq, q).run(sig)


def highpass(sig, freq, q=0.707):
    return Biquad("highpass", freq, q).run(sig)


def bandpass(sig, freq, q=1.0):
    return Biquad("bandpass", freq, q).run(sig)


def noise(rng, seconds):
    return [rng.uniform(-1.0, 1.0) for _ in range(samples(seconds))]


# ---------------------------------------------------------------- voices

def mallet(freq, seconds, decay=0.35, brightness=1.0, rng=None):
    """Marimba-like bar: a fundamental with the bar's 4x and 10x partials, which die fast."""
    n = samples(seconds)
    partials = (
        (1.0, 1.0, decay),
        (3.93, 0.32 * brightness, decay * 0.22),
        (9.2, 0.08 * brightness, decay * 0.07),
        (2.0, 0.06, decay * 0.5),
    )
    out = [0.0] * n
    attack = samples(0.0025)
    for ratio, amp, tau in partials:
        f = freq * ratio
        if f > RATE * 0.45:
            continue
        step = TWO_PI * f / RATE
        for i in range(n):
            t = i / RATE
            out[i] += amp * math.sin(step * i) * math.exp(-t / tau)
    for i in range(min(attack, n)):
        out[i] *= i / attack
    if rng is not None:
        # A breath of mallet noise at the strike.
        thump = lowpass(noise(rng, 0.012), freq * 2.5)
        for i, v in enumerate(thump):
            out[i] += 0.12 * v * (1.0 - i / len(thump))
    # Bars ring on: let the tail die smoothly where the buffer ends.
    return fade(out, fade_in=0.0, fade_out=min(0.08, seconds / 3))


def tone(freq, seconds, harmonics=((1, 1.0),), attack=0.01, release=0.1,
         vibrato=0.0, vibrato_rate=5.5, glide_to=None, detune_cents=0.0):
    """Additive tone with a linear attack, a held body and a cosine release."""
    n = samples(seconds)
    out = [0.0] * n
    n_att = max(1, samples(attack))
    n_rel = max(1, samples(release))
    for mult, amp in harmonics:
        for detune in ((0.0,) if detune_cents == 0.0 else (-detune_cents, detune_cents)):
            phase = 0.0
            scale = 2 ** (detune / 1200.0)
            gain = amp if detune_cents == 0.0 else amp * 0.5
            for i in range(n):
                t = i / RATE
                f = freq
                if glide_to is not None:
                    f = freq * (glide_to / freq) ** (t / seconds)
                if vibrato:
                    f *= 1.0 + vibrato * math.sin(TWO_PI * vibrato_rate * t) * min(1.0, t / 0.25)
                f *= mult * scale
                if f >= RATE * 0.45:
                    break
                phase += TWO_PI * f / RATE
                out[i] += gain * math.sin(phase)
    for i in range(n):
        env = 1.0
        if i < n_att:
            env = i / n_att
        left = n - 1 - i
        if left < n_rel:
            env *= 0.5 - 0.5 * math.cos(math.pi * left / n_rel)
        out[i] *= env
    return out


def decay_env(sig, tau):
    return [v * math.exp(-(i / RATE) / tau) for i, v in enumerate(sig)]


# ---------------------------------------------------------------- clips

# Major pentatonic, one step per chain length, so a longer chain sounds higher.
SELECTION_NOTES = ["C5", "D5", "E5", "G5", "A5", "C6"]


def cap_selection(index):
    rng = random.Random(100 + index)
    f = note(SELECTION_NOTES[index])
    body = mallet(f, 0.42, decay=0.16, rng=rng)
    # A quiet upper fifth makes it ring like a small chime rather than a bare beep.
    shimmer = mallet(f * 3.0, 0.42, decay=0.06, brightness=0.3)
    mix_into(body, shimmer, 0.0, 0.12)
    return body


def cap_deselection():
    sig = tone(note("A4"), 0.16, harmonics=((1, 1.0), (2, 0.15)), attack=0.004,
               release=0.08, glide_to=note("E4"))
    return decay_env(sig, 0.08)


def correct_move():
    rng = random.Random(200)
    out = silence(0.5)
    mix_into(out, mallet(note("E5"), 0.3, decay=0.12, rng=rng), 0.0, 0.8)
    mix_into(out, mallet(note("B5"), 0.42, decay=0.16, rng=rng), 0.07, 1.0)
    mix_into(out, mallet(note("E6"), 0.3, decay=0.08), 0.07, 0.25)
    return out


def bomb_creation():
    rng = random.Random(300)
    dur = 0.55
    sweep = tone(note("C4"), dur, harmonics=((1, 1.0), (2, 0.3), (3, 0.12)), attack=0.02,
                 release=0.2, glide_to=note("C6"))
    fizz = bandpass(noise(rng, dur), 4000, q=0.8)
    n = len(fizz)
    for i in range(n):
        fizz[i] *= 0.22 * math.sin(math.pi * i / n) ** 2 * (0.6 + 0.4 * rng.random())
    out = mix_into(sweep, fizz, 0.0, 1.0)
    mix_into(out, mallet(note("G6"), 0.3, decay=0.1), 0.42, 0.35)
    return out


def bomb_booster():
    rng = random.Random(400)
    dur = 1.1
    n = samples(dur)
    boom = [0.0] * n
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 38.0 + 85.0 * math.exp(-t / 0.09)
        phase += TWO_PI * f / RATE
        boom[i] = math.sin(phase) * math.exp(-t / 0.3)
    # A soft body of low noise: the rumble, kept well below the harsh band.
    rumble = lowpass(lowpass(noise(rng, dur), 420), 300)
    for i in range(n):
        t = i / RATE
        rumble[i] *= 2.2 * math.exp(-t / 0.22) * min(1.0, t / 0.004)
    crack = lowpass(noise(rng, 0.05), 1800)
    for i in range(len(crack)):
        crack[i] *= 0.5 * (1.0 - i / len(crack)) ** 2
    out = mix_into(boom, rumble, 0.0, 1.0)
    mix_into(out, crack, 0.0, 1.0)
    out = soft_clip(out, 1.6)
    return lowpass(out, 2500)


def wooden_box():
    rng = random.Random(500)
    out = silence(0.3)

    def knock(gain, pitch):
        dur = 0.2
        hit = [0.0] * samples(dur)
        # Damped modes of a hollow wooden panel.
        for f, amp, tau in ((190 * pitch, 1.0, 0.045), (432 * pitch, 0.7, 0.03),
                            (790 * pitch, 0.35, 0.018), (1370 * pitch, 0.15, 0.01)):
            step = TWO_PI * f / RATE
            for i in range(len(hit)):
                hit[i] += amp * math.sin(step * i) * math.exp(-(i / RATE) / tau)
        tap = bandpass(noise(rng, 0.02), 1100 * pitch, q=1.2)
        for i in range(len(tap)):
            hit[i] += 1.2 * tap[i] * (1.0 - i / len(tap)) ** 2
        # The modes ring a little past the buffer: fade them out rather than cut them.
        return fade([v * gain for v in hit], fade_in=0.0005, fade_out=0.06)

    mix_into(out, knock(1.0, 1.0), 0.0)
    mix_into(out, knock(0.45, 1.06), 0.085)
    return lowpass(out, 5000)


def brass(freq, seconds, attack=0.025, release=0.12):
    harmonics = tuple((n, 1.0 / n ** 1.15) for n in range(1, 9))
    return lowpass(tone(freq, seconds, harmonics=harmonics, attack=attack, release=release,
                        vibrato=0.004, detune_cents=4.0), 3200)


def victory():
    rng = random.Random(600)
    out = silence(1.9)
    t = 0.0
    for name, length in (("G4", 0.13), ("C5", 0.13), ("E5", 0.13), ("G5", 0.36)):
        mix_into(out, brass(note(name), length + 0.08, release=0.08), t, 0.5)
        t += length
    chord_at = t + 0.02
    for name in ("C5", "E5", "G5", "C6"):
        mix_into(out, brass(note(name), 1.0, attack=0.03, release=0.5), chord_at, 0.32)
    # Sparkles over the final chord.
    for i, name in enumerate(("C7", "G6", "E7", "C7", "G7")):
        mix_into(out, mallet(note(name), 0.3, decay=0.07), chord_at + 0.05 + i * 0.09,
                 0.18 + 0.05 * rng.random())
    return out


def cheer():
    rng = random.Random(700)
    dur = 2.6
    n = samples(dur)
    out = [0.0] * n
    vowels = ((700, 1150), (500, 1800), (400, 2100), (650, 1000), (550, 1600))
    for _ in range(26):
        f0 = rng.uniform(170, 360)
        f1, f2 = rng.choice(vowels)
        start = rng.uniform(0.0, 0.9)
        length = rng.uniform(0.6, 1.6)
        vn = samples(length)
        buzz = [0.0] * vn
        phase = 0.0
        glide = rng.uniform(1.05, 1.35)
        wobble_rate = rng.uniform(4.0, 7.0)
        for i in range(vn):
            u = i / vn
            # A "hey!"/"whoo" contour: up, then slowly down, with a little wobble.
            f = f0 * (1.0 + (glide - 1.0) * math.sin(math.pi * min(1.0, u * 1.6)))
            f *= 1.0 + 0.015 * math.sin(TWO_PI * wobble_rate * i / RATE)
            phase += f / RATE
            buzz[i] = 2.0 * (phase % 1.0) - 1.0
        voice = bandpass(buzz, f1, q=4.0)
        form2 = bandpass(buzz, f2, q=5.0)
        for i in range(vn):
            u = i / vn
            env = math.sin(math.pi * u) ** 1.5
            voice[i] = (voice[i] + 0.6 * form2[i]) * env
        mix_into(out, voice, start, rng.uniform(0.5, 1.0))
    # Breath of the crowd: soft band-limited noise under the voices.
    air = lowpass(highpass(noise(rng, dur), 400), 2600)
    mix_into(out, air, 0.0, 0.16)
    # Applause-like patter, gentle.
    for _ in range(220):
        at = rng.uniform(0.1, 2.2)
        clap = highpass(noise(rng, 0.012), 1200)
        for i in range(len(clap)):
            clap[i] *= math.exp(-i / (RATE * 0.003))
        mix_into(out, clap, at, rng.uniform(0.05, 0.16))
    out = out[:n]
    for i in range(n):
        t = i / RATE
        swell = min(1.0, t / 0.6) ** 2
        tail = 1.0 if t < 1.4 else math.cos(0.5 * math.pi * min(1.0, (t - 1.4) / 1.2))
        out[i] *= swell * tail
    return lowpass(out, 4500)


def firework():
    rng = random.Random(800)
    dur = 1.6
    out = silence(dur)
    # The pop: a short thump and a burst of noise.
    thump = [math.sin(TWO_PI * (90 - 40 * i / RATE) * i / RATE) * math.exp(-(i / RATE) / 0.06)
             for i in range(samples(0.25))]
    thump = fade(thump, fade_in=0.0, fade_out=0.05)
    burst = lowpass(noise(rng, 0.06), 2500)
    for i in range(len(burst)):
        burst[i] *= (1.0 - i / len(burst)) ** 3
    mix_into(out, thump, 0.0, 0.9)
    mix_into(out, burst, 0.0, 1.0)
    # The crackle: many tiny sparks, thinning out.
    for _ in range(170):
        at = 0.12 + 1.25 * rng.random() ** 1.6
        spark = highpass(noise(rng, 0.008), 2000)
        tau = rng.uniform(0.0008, 0.002)
        for i in range(len(spark)):
            spark[i] *= math.exp(-(i / RATE) / tau)
        fade_with_time = max(0.15, 1.0 - (at - 0.12) / 1.4)
        mix_into(out, spark, at, rng.uniform(0.15, 0.55) * fade_with_time)
    return lowpass(out[:samples(dur)], 7000)


def defeat():
    out = silence(1.9)
    t = 0.0
    harmonics = ((1, 1.0), (2, 0.25), (3, 0.08))
    for name, length in (("G4", 0.32), ("E4", 0.32), ("D4", 0.32), ("C4", 0.9)):
        sig = tone(note(name), length + 0.15, harmonics=harmonics, attack=0.03, release=0.2,
                   vibrato=0.003)
        mix_into(out, decay_env(sig, 0.6), t, 0.6)
        t += length
    # A low pad under the last note keeps it soft rather than sad-trombone.
    mix_into(out, tone(note("C3"), 1.0, harmonics=((1, 1.0), (2, 0.2)), attack=0.1, release=0.5),
             0.96, 0.25)
    return lowpass(out, 3000)


def button_pressed():
    rng = random.Random(900)
    dur = 0.07
    n = samples(dur)
    out = [0.0] * n
    for f, amp, tau in ((1800, 0.6, 0.006), (820, 0.8, 0.012), (3400, 0.25, 0.003)):
        step = TWO_PI * f / RATE
        for i in range(n):
            out[i] += amp * math.sin(step * i) * math.exp(-(i / RATE) / tau)
    tick = highpass(noise(rng, 0.004), 2500)
    for i in range(len(tick)):
        out[i] += 0.5 * tick[i] * (1.0 - i / len(tick))
    return out


# ---------------------------------------------------------------- music

BPM = 96.0
BEAT = 60.0 / BPM
BARS = 8
LOOP_SECONDS = BARS * 4 * BEAT  # 20 s


def pad_voice(freq, seconds):
    """Slow, soft pad: detuned sines with a gentle swell."""
    sig = tone(freq, seconds, harmonics=((1, 1.0), (2, 0.18), (3, 0.05)),
               attack=seconds * 0.35, release=seconds * 0.5, detune_cents=6.0,
               vibrato=0.002, vibrato_rate=0.4)
    return sig


def ambient_music():
    rng = random.Random(1000)
    loop_n = samples(LOOP_SECONDS)
    full = [0.0] * loop_n
    bar = 4 * BEAT
    chords = (
        ("C3", ("E4", "G4", "B4", "D5")),
        ("A2", ("E4", "G4", "C5", "D5")),
        ("F2", ("A4", "C5", "E5", "G5")),
        ("G2", ("D4", "G4", "B4", "E5")),
    )
    # Pads and bass: one chord every two bars; each rings past its end, and the
    # tail of the last chord wraps onto the start of the loop.
    for k, (root, tones) in enumerate(chords):
        at = k * 2 * bar
        length = 2 * bar + 1.5
        for name in tones:
            mix_into(full, pad_voice(note(name), length), at, 0.16)
        bass = tone(note(root), length, harmonics=((1, 1.0), (2, 0.3)), attack=0.4,
                    release=1.6)
        mix_into(full, bass, at, 0.3)
    # Melody: soft mallet notes on the pentatonic scale, a few per bar.
    scale = ["C5", "D5", "E5", "G5", "A5", "C6", "D6"]
    pattern = (0, 2, 1, 3, None, 2, 4, None)
    step = 0
    pos = 3
    for b in range(BARS):
        for eighth in range(8):
            if pattern[(eighth + b) % len(pattern)] is None or rng.random() < 0.35:
                continue
            pos = max(0, min(len(scale) - 1, pos + rng.choice((-2, -1, -1, 1, 1, 2))))
            at = b * bar + eighth * BEAT / 2
            mix_into(full, mallet(note(scale[pos]), 1.4, decay=0.45), at,
                     0.22 + 0.08 * rng.random())
            step += 1
    # Filter first, then wrap everything past the loop's end onto its start, so the
    # loop has no seam (filtering after the wrap would restart the filter at zero).
    full = lowpass(full, 5000)
    loop = full[:loop_n]
    for i, v in enumerate(full[loop_n:]):
        loop[i % loop_n] += v
    return loop


# ---------------------------------------------------------------- output

def write_wav(path, sig):
    frames = bytearray()
    for v in sig:
        s = int(round(max(-1.0, min(1.0, v)) * 32767))
        frames += struct.pack("<h", s)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(bytes(frames))


def finish(sig, loop=False):
    sig = remove_dc(sig)
    if not loop:
        sig = fade(sig)
    return normalise(sig)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out_dir = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "content", "sounds")
    os.makedirs(out_dir, exist_ok=True)

    clips = {}
    for i in range(len(SELECTION_NOTES)):
        clips["capSelection_%d" % (i + 1)] = lambda i=i: cap_selection(i)
    clips.update({
        "capDeselection": cap_deselection,
        "correctMove": correct_move,
        "bombCreation": bomb_creation,
        "bombBooster": bomb_booster,
        "woodenBox": wooden_box,
        "victory": victory,
        "cheer": cheer,
        "firework": firework,
        "defeat": defeat,
        "buttonPressed": button_pressed,
    })
    for name, make in clips.items():
        path = os.path.join(out_dir, name + ".wav")
        write_wav(path, finish(make()))
        print("wrote", os.path.relpath(path))
    path = os.path.join(out_dir, "ambientMusic.wav")
    write_wav(path, finish(ambient_music(), loop=True))
    print("wrote", os.path.relpath(path))


if __name__ == "__main__":
    main()
