#!/usr/bin/env python3
"""Writes the sample portrait videos and their SubRip files.

    tools/media/make_media.sh                    # installs ffmpeg and espeak-ng when missing, then runs this
    python3 tools/media/make_media.py --subtitles-only
                                                 # only the translated SubRip files, timed as the existing ones

For every story of the roster (content/roster.json: each portrait and the tutorial) it speaks two short sentences with espeak-ng, measures them, and writes
content/media/video/<Name>.mp4 (360x480, H.264 + AAC, a few seconds long) and content/media/subtitles/<Name>.srt
whose cues follow the spoken sentences, and beside it <Name>.<lang>.srt for every language of its translations: the
same cues at the same times with the sentences translated (the voice stays English). The picture is a flat colour of the subject's own hue with its name,
a line under it and a dot that crosses the screen while the video plays, so frames differ over time.
Running it again gives the same files (no time stamps are written into them).
"""
import colorsys
import json
import os
import shutil
import subprocess
import sys
import tempfile
import wave

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
VIDEO_DIR = os.path.join(ROOT, "content", "media", "video")
SRT_DIR = os.path.join(ROOT, "content", "media", "subtitles")
FONT = os.path.join(ROOT, "content", "fonts", "DejaVuSans.ttf")

# Portrait-shaped, like the printed portraits (0.6 m x 0.8 m) the video covers.
WIDTH, HEIGHT, FPS = 360, 480, 25
LEAD_IN = 0.4        # silence before the first sentence
GAP = 0.35           # silence between the sentences
TAIL = 0.6           # silence after the last one
MIN_LENGTH, MAX_LENGTH = 4.0, 8.0



def read_roster():
    """The roster's entries that tell a story (content/roster.json, or the file TOLVANE_ROSTER names): the portraits,
    then the cards (the tutorial; the reset card has none), each with its espeak-ng voice and its two sentences in
    English and in the languages of its translations."""
    path = os.environ.get("TOLVANE_ROSTER") or os.path.join(ROOT, "content", "roster.json")
    with open(path, encoding="utf-8") as f:
        text = "\n".join(line for line in f.read().splitlines() if not line.lstrip().startswith("//"))
    roster = json.loads(text)
    return [e for e in roster.get("portraits", []) + roster.get("cards", []) if "story" in e]


STORIES = read_roster()
# Subject, espeak-ng voice, the two spoken sentences.
LINES = [(e["name"], e["voice"], *e["story"]["en"]) for e in STORIES]
# The sentences of LINES in other languages, by subject, with the same cues.
TRANSLATIONS = {}
for _entry in STORIES:
    for _lang, _lines in _entry["story"].items():
        if _lang != "en":
            TRANSLATIONS.setdefault(_lang, {})[_entry["name"]] = tuple(_lines)


def hue_of(index):
    h = (index * 0.618034) % 1.0
    r, g, b = colorsys.hsv_to_rgb(h, 0.55, 0.62)
    return "0x%02X%02X%02X" % (round(r * 255), round(g * 255), round(b * 255))


def speak(voice, text, path):
    subprocess.run(["espeak-ng", "-v", voice, "-s", "150", "-w", path, text], check=True)
    with wave.open(path, "rb") as w:
        return w.getnframes() / float(w.getframerate())


def srt_time(t):
    ms = int(round(t * 1000))
    return "%02d:%02d:%02d,%03d" % (ms // 3600000, ms // 60000 % 60, ms // 1000 % 60, ms % 1000)


def ffmpeg_text(s):
    return s.replace("\\", "\\\\").replace(":", "\\:").replace("'", "\\'").replace(",", "\\,")


def make(index, name, voice, first, second, work):
    a = os.path.join(work, name + "-1.wav")
    b = os.path.join(work, name + "-2.wav")
    la, lb = speak(voice, first, a), speak(voice, second, b)
    start_b = LEAD_IN + la + GAP
    length = min(MAX_LENGTH, max(MIN_LENGTH, start_b + lb + TAIL))
    if start_b + lb > MAX_LENGTH:
        print(f"warning: {name}'s narration is {start_b + lb:.2f} s, longer than {MAX_LENGTH} s", file=sys.stderr)

    colour = hue_of(index)
    name_text = ffmpeg_text(name)
    video = (
        f"color=c={colour}:s={WIDTH}x{HEIGHT}:r={FPS}:d={length:.3f}[bg];"
        f"color=c=white:s=24x24:r={FPS}:d={length:.3f}[dot];"
        f"[bg]drawtext=fontfile='{FONT}':text='{name_text}':fontcolor=white:fontsize=60:"
        f"x=(w-text_w)/2:y=(h-text_h)/2-20,"
        f"drawbox=x=60:y={HEIGHT // 2 + 45}:w={WIDTH - 120}:h=4:color=white@0.8:t=fill[named];"
        f"[named][dot]overlay=x='30+(W-60-w)*t/{length:.3f}':y={HEIGHT - 60}:shortest=1[v]"
    )
    audio = (
        f"[0:a]adelay={int(LEAD_IN * 1000)}:all=1[a1];"
        f"[1:a]adelay={int(start_b * 1000)}:all=1[a2];"
        f"[a1][a2]amix=inputs=2:normalize=0,apad,atrim=0:{length:.3f},aresample=44100[a]"
    )
    out = os.path.join(VIDEO_DIR, name + ".mp4")
    subprocess.run([
        "ffmpeg", "-v", "error", "-y", "-i", a, "-i", b,
        "-filter_complex", video + ";" + audio, "-map", "[v]", "-map", "[a]",
        "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-pix_fmt", "yuv420p", "-g", str(FPS * 2),
        "-c:a", "aac", "-b:a", "48k", "-ac", "1",
        "-t", f"{length:.3f}", "-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact",
        "-flags:v", "+bitexact", "-flags:a", "+bitexact", out,
    ], check=True)

    times = [(LEAD_IN, LEAD_IN + la), (start_b, start_b + lb)]
    write_srt(os.path.join(SRT_DIR, name + ".srt"), times, (first, second))
    write_translations(name, times)
    return out, length


def write_srt(path, times, texts):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        for i, ((s, e), text) in enumerate(zip(times, texts), 1):
            f.write(f"{i}\n{srt_time(s)} --> {srt_time(e)}\n{text}\n\n")


def write_translations(name, times):
    for lang, table in TRANSLATIONS.items():
        write_srt(os.path.join(SRT_DIR, f"{name}.{lang}.srt"), times, table[name])


def read_times(path):
    """The cue times of an SRT file this script wrote, in seconds."""
    def seconds(t):
        h, m, rest = t.strip().replace(",", ".").split(":")
        return int(h) * 3600 + int(m) * 60 + float(rest)
    with open(path, encoding="utf-8") as f:
        return [tuple(seconds(p) for p in line.split("-->")) for line in f if "-->" in line]


def subtitles_only():
    for name, *_ in LINES:
        times = read_times(os.path.join(SRT_DIR, name + ".srt"))
        write_translations(name, times)
        print(f"{name}: {', '.join(TRANSLATIONS)}")


def main():
    if "--subtitles-only" in sys.argv[1:]:
        subtitles_only()
        return
    for tool in ("ffmpeg", "espeak-ng"):
        if shutil.which(tool) is None:
            sys.exit(f"{tool} is missing; run tools/media/make_media.sh, which installs it")
    os.makedirs(VIDEO_DIR, exist_ok=True)
    os.makedirs(SRT_DIR, exist_ok=True)
    total = 0
    with tempfile.TemporaryDirectory() as work:
        for i, (name, voice, first, second) in enumerate(LINES):
            out, length = make(i, name, voice, first, second, work)
            size = os.path.getsize(out)
            total += size
            print(f"{os.path.relpath(out, ROOT)}: {length:.2f} s, {size // 1024} KB")
    print(f"total {total / 1024 / 1024:.2f} MB")


if __name__ == "__main__":
    main()
