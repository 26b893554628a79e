#!/usr/bin/env python3
"""Synthesises the sample game's sounds and encodes them as small MP3 files (needs `lame`):
content/UI/sound/sound_harbour.mp3, a calm eight-second loop of surf and a soft chord, and
content/UI/sound/sound_coin.mp3, a short bright two-note chime. Run from the repository root."""
import math, os, random, struct, subprocess, tempfile, wave

RATE = 22050
OUT = os.path.join("content", "UI", "sound")

def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    with tempfile.NamedTemporaryFile(suffix=".wav", delete=False) as tmp:
        path = tmp.name
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32767)) for s in samples))
    target = os.path.join(OUT, name)
    subprocess.run(["lame", "--quiet", "-m", "m", "-b", "48", path, target], check=True)
    os.remove(path)
    print(target, os.path.getsize(target), "bytes")

def harbour(seconds=8.0):
    random.seed(7)
    n = int(RATE * seconds)
    out, low = [], 0.0
    chord = (196.0, 246.94, 293.66)          # G, B, D: whole cycles over the loop keep it seamless
    for i in range(n):
        t = i / RATE
        low += 0.02 * (random.uniform(-1, 1) - low)      # brown-ish noise: the surf
        swell = 0.55 + 0.45 * math.sin(2 * math.pi * t / seconds * 2)
        tone = sum(math.sin(2 * math.pi * f * t) for f in chord) / len(chord)
        breath = 0.5 + 0.5 * math.sin(2 * math.pi * t / seconds)
        out.append(0.9 * low * swell + 0.12 * tone * breath)
    return out

def coin(seconds=0.35):
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        f = 1318.5 if t < 0.08 else 1760.0
        env = math.exp(-t * 9.0) * min(1.0, t * 400)
        out.append(0.6 * env * (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)))
    return out

if __name__ == "__main__":
    write("sound_harbour.mp3", harbour())
    write("sound_coin.mp3", coin())
