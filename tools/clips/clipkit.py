#!/usr/bin/env python3
"""Helper for render.sh: reads content/story/story.json, checks it, and
writes the ffmpeg filter graphs for the story clips and the menu images.

Only the Python standard library is used. Text is measured with the real
glyph advances of the DejaVu fonts (read straight from the .ttf files), so
narration lines are sized to fit the panel instead of guessed.

    clipkit.py STORY check
    clipkit.py STORY names
    clipkit.py STORY field NAME KEY          (file | seconds | speech)
    clipkit.py STORY frames NAME WORKDIR JOBS         -> WORKDIR/frames/f0000.png ...
    clipkit.py STORY clip NAME SPEECH.wav WORKDIR     -> WORKDIR/graph.txt
    clipkit.py STORY still EPISODE WORKDIR            -> WORKDIR/art.png, WORKDIR/graph.txt
    clipkit.py STORY title WORKDIR                    -> WORKDIR/art.png, WORKDIR/graph.txt
    clipkit.py STORY icon SIZE WORKDIR                -> WORKDIR/graph.txt
    clipkit.py STORY thumb NAME WORKDIR               -> WORKDIR/thumb-NAME.txt (a contact sheet cell)

The pictures come from the SVG art in content/story/art/ (see artkit.py):
one file per clip, named after it, and title.svg for the title screen.
"""

import json
import os
import re
import struct
import sys
import wave

import artkit

FONT_DIR = os.environ.get("FONT_DIR", "/usr/share/fonts/truetype/dejavu")
SANS = "DejaVuSans.ttf"
SANS_BOLD = "DejaVuSans-Bold.ttf"
MONO_BOLD = "DejaVuSansMono-Bold.ttf"
SERIF = "DejaVuSerif.ttf"

W, H, FPS = 1280, 720, 30

# Narration panel: a dark translucent band across the middle of the frame.
PANEL_X, PANEL_W = 90, 1100
PANEL_TEXT_W = PANEL_W - 2 * 56
MAX_FONT, MIN_FONT = 50, 34

# Speech starts a little after the picture and must end before the clip does.
SPEECH_DELAY = 0.4
SPEECH_TAIL = 0.3

CLIP_NAME = re.compile(r"^Tape[1-3][A-Za-z0-9]+$")
SAFE_PATH = re.compile(r"^[A-Za-z0-9/._-]+$")

QUESTION_IDS = [
    "ep1-yesno", "ep1-buttons", "ep1-riddle",
    "ep2-buttons", "ep2-riddle",
    "ep3-buttons1", "ep3-buttons2",
]
TYPED_QUESTIONS = {"ep1-yesno", "ep1-riddle", "ep2-riddle"}


class StoryError(Exception):
    pass


# --------------------------------------------------------------------------
# Font metrics

class FontMetrics:
    """Horizontal advances from a TrueType font's cmap (format 4) and hmtx."""

    def __init__(self, path):
        with open(path, "rb") as f:
            data = f.read()
        num_tables = struct.unpack(">H", data[4:6])[0]
        tables = {}
        for i in range(num_tables):
            rec = data[12 + 16 * i: 28 + 16 * i]
            tag = rec[:4].decode("latin-1")
            _, offset, length = struct.unpack(">III", rec[4:])
            tables[tag] = (offset, length)
        head = tables["head"][0]
        self.units_per_em = struct.unpack(">H", data[head + 18: head + 20])[0]
        hhea = tables["hhea"][0]
        num_hmetrics = struct.unpack(">H", data[hhea + 34: hhea + 36])[0]
        hmtx = tables["hmtx"][0]
        self.advances = [
            struct.unpack(">H", data[hmtx + 4 * i: hmtx + 4 * i + 2])[0]
            for i in range(num_hmetrics)
        ]
        self.cmap = self._read_cmap(data, tables["cmap"][0])

    @staticmethod
    def _read_cmap(data, cmap):
        count = struct.unpack(">H", data[cmap + 2: cmap + 4])[0]
        sub = None
        for i in range(count):
            pid, eid, off = struct.unpack(">HHI", data[cmap + 4 + 8 * i: cmap + 12 + 8 * i])
            if pid == 3 and eid == 1:
                sub = cmap + off
                break
        if sub is None or struct.unpack(">H", data[sub: sub + 2])[0] != 4:
            raise StoryError("font has no Unicode BMP cmap")
        seg_x2 = struct.unpack(">H", data[sub + 6: sub + 8])[0]
        segs = seg_x2 // 2
        ends_at = sub + 14
        starts_at = ends_at + seg_x2 + 2
        deltas_at = starts_at + seg_x2
        ranges_at = deltas_at + seg_x2

        def u16(pos):
            return struct.unpack(">H", data[pos: pos + 2])[0]

        table = {}
        for s in range(segs):
            end, start = u16(ends_at + 2 * s), u16(starts_at + 2 * s)
            delta, range_off = u16(deltas_at + 2 * s), u16(ranges_at + 2 * s)
            if start == 0xFFFF:
                continue
            for code in range(start, end + 1):
                if range_off == 0:
                    glyph = (code + delta) & 0xFFFF
                else:
                    pos = ranges_at + 2 * s + range_off + 2 * (code - start)
                    glyph = u16(pos)
                    if glyph:
                        glyph = (glyph + delta) & 0xFFFF
                table[code] = glyph
        return table

    def width(self, text, size):
        units = 0
        for ch in text:
            glyph = self.cmap.get(ord(ch), 0)
            units += self.advances[min(glyph, len(self.advances) - 1)]
        return units * size / self.units_per_em

    def has_glyphs(self, text):
        return all(ord(ch) in self.cmap for ch in text)


_fonts = {}


def font(name):
    if name not in _fonts:
        _fonts[name] = FontMetrics(os.path.join(FONT_DIR, name))
    return _fonts[name]


def fontfile(name):
    path = os.path.join(FONT_DIR, name)
    if not SAFE_PATH.match(path):
        raise StoryError(f"font path has characters ffmpeg would misread: {path}")
    return path


# --------------------------------------------------------------------------
# Story loading and checks

def episode_of(name):
    return int(name[4])


def load(path):
    with open(path, encoding="utf-8") as f:
        story = json.load(f)
    story["_art"] = os.path.join(os.path.dirname(os.path.abspath(path)), "art")
    check(story)
    return story


def art_path(story, name):
    """A clip's picture is art/<Clip>.svg beside story.json; the title's is art/title.svg."""
    return os.path.join(story["_art"], f"{name}.svg")


def check(story):
    problems = []
    clips = story.get("clips")
    if not isinstance(clips, dict) or not clips:
        raise StoryError("story has no clips")
    for name, clip in clips.items():
        where = f"clip {name}"
        if not CLIP_NAME.match(name):
            problems.append(f"{where}: unexpected name")
            continue
        file = clip.get("file", "")
        if file != f"ep{episode_of(name)}/{name}.webm":
            problems.append(f"{where}: file should be ep{episode_of(name)}/{name}.webm, not {file!r}")
        if not isinstance(clip.get("title"), str) or not clip["title"].strip():
            problems.append(f"{where}: missing title")
        elif len(clip["title"]) > 28:
            problems.append(f"{where}: title longer than 28 characters")
        lines = clip.get("lines")
        if not isinstance(lines, list) or not 1 <= len(lines) <= 4 or not all(
                isinstance(l, str) and l.strip() for l in lines):
            problems.append(f"{where}: lines must be 1 to 4 non-empty strings")
        else:
            for line in lines:
                if not font(SANS).has_glyphs(line) or not font(SANS_BOLD).has_glyphs(line):
                    problems.append(f"{where}: a character in {line!r} is missing from the font")
            try:
                fit_font_size(lines)
            except StoryError as e:
                problems.append(f"{where}: {e}")
        if not isinstance(clip.get("speech"), str) or not clip["speech"].strip():
            problems.append(f"{where}: missing speech")
        seconds = clip.get("seconds")
        if not isinstance(seconds, (int, float)) or isinstance(seconds, bool) or not 4 <= seconds <= 10:
            problems.append(f"{where}: seconds must be a number from 4 to 10")
        art = art_path(story, name)
        if not os.path.exists(art):
            problems.append(f"{where}: no art: {os.path.relpath(art)} is missing")
        else:
            try:
                artkit.load_scene(art)
            except artkit.ArtError as e:
                problems.append(f"{where}: {e}")

    episodes = story.get("episodes")
    numbers = [e.get("number") for e in episodes] if isinstance(episodes, list) else []
    if numbers != [1, 2, 3]:
        problems.append("episodes must be numbered 1, 2, 3 in order")
    else:
        for e in episodes:
            for key in ("title", "tagline"):
                if not isinstance(e.get(key), str) or not e[key].strip():
                    problems.append(f"episode {e['number']}: missing {key}")
            if not any(episode_of(n) == e["number"] for n in clips):
                problems.append(f"episode {e['number']}: has no clips")

    questions = story.get("questions")
    ids = [q.get("id") for q in questions] if isinstance(questions, list) else []
    if sorted(ids) != sorted(QUESTION_IDS):
        problems.append(f"questions must be exactly {QUESTION_IDS}, found {ids}")
    for q in questions or []:
        qid = q.get("id")
        if not isinstance(q.get("prompt"), str) or not q["prompt"].strip():
            problems.append(f"question {qid}: missing prompt")
        if qid in TYPED_QUESTIONS:
            if not isinstance(q.get("placeholder"), str) or "right" in q or "wrong" in q:
                problems.append(f"question {qid}: a typed answer needs a placeholder and no buttons")
        else:
            if "placeholder" in q or not all(
                    isinstance(q.get(k), str) and q[k].strip() for k in ("right", "wrong")):
                problems.append(f"question {qid}: a button choice needs right and wrong labels")
            elif q["right"].strip().lower() == q["wrong"].strip().lower():
                problems.append(f"question {qid}: the two buttons have the same label")

    if problems:
        raise StoryError("\n".join(problems))


def fit_font_size(lines):
    """Largest font size (MIN_FONT..MAX_FONT) at which every line fits the panel.
    The last line is drawn bold, so it is measured with the bold face."""
    for size in range(MAX_FONT, MIN_FONT - 1, -1):
        ok = True
        for i, line in enumerate(lines):
            face = SANS_BOLD if i == len(lines) - 1 and len(lines) > 1 else SANS
            if font(face).width(line, size) > PANEL_TEXT_W:
                ok = False
                break
        if ok:
            return size
    raise StoryError(f"a line is too long to fit even at {MIN_FONT}px: shorten it")


# --------------------------------------------------------------------------
# Filter graph pieces

def write_text(workdir, name, text):
    path = os.path.join(workdir, name)
    if not SAFE_PATH.match(path):
        raise StoryError(f"work directory has characters ffmpeg would misread: {workdir}")
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return path


def drawtext_file(path, face, size, colour, x, y, extra=""):
    s = (f"drawtext=fontfile={fontfile(face)}:textfile={path}:expansion=none:"
         f"fontsize={size}:fontcolor={colour}:x={x}:y={y}")
    return s + (":" + extra if extra else "")


def tape_softness():
    """A tape's picture is soft and its colour bleeds sideways: a touch of
    blur, more on the colour than on the light, and a little less saturation."""
    return [
        "boxblur=luma_radius=1:luma_power=1:chroma_radius=3:chroma_power=1",
        "eq=saturation=0.9",
    ]


def vhs_look(seed, width, height, animated):
    """Scanlines, a touch of colour bleed and a dark vignette; moving pictures
    also get fresh grain on every frame. Stills go without grain, which would
    only make the PNGs several times larger."""
    line = max(2, height // 240)
    look = [f"drawgrid=w=iw:h={line + 1}:t=1:c=black@0.32"]
    if animated:
        look.append(f"noise=alls=9:allf=t+u:all_seed={seed}")
    look += [
        f"rgbashift=rh=-{max(1, width // 640)}:bh={max(1, width // 640)}",
        "vignette=angle=PI/5",
    ]
    return look


def osd(workdir, width, height, counter_offset, animated, label):
    """The VCR's on-screen display: PLAY in one corner, tape speed and counter
    in the bottom corners, and a caption naming the tape in the top-left."""
    scale = width / W
    size = round(30 * scale)
    margin = round(40 * scale)
    shadow = max(1, round(2 * scale))
    look = f"shadowx={shadow}:shadowy={shadow}:shadowcolor=black@0.8"
    play = write_text(workdir, "osd_play.txt", "PLAY \u25b6")
    sp = write_text(workdir, "osd_sp.txt", "SP")
    parts = []
    if label:
        cap = write_text(workdir, "osd_caption.txt", label.upper())
        parts.append(drawtext_file(cap, MONO_BOLD, round(28 * scale), "0xf4f1e8",
                                   margin, margin, look))
    parts.append(drawtext_file(play, MONO_BOLD, size, "0x9dff9d",
                               f"w-tw-{margin}", margin, look))
    parts.append(drawtext_file(sp, MONO_BOLD, size, "0xf4f1e8",
                               margin, f"h-th-{margin}", look))
    if animated:
        # Tape counter H:MM:SS.FF, moving on every frame.
        off = int(counter_offset)
        counter = (
            f"%{{eif\\:trunc((t+{off})/3600)\\:d\\:1}}\\:"
            f"%{{eif\\:mod(trunc((t+{off})/60),60)\\:d\\:2}}\\:"
            f"%{{eif\\:mod(trunc(t+{off}),60)\\:d\\:2}}."
            f"%{{eif\\:mod(n,{FPS})\\:d\\:2}}"
        )
        parts.append(
            f"drawtext=fontfile={fontfile(MONO_BOLD)}:text='{counter}':fontsize={size}:"
            f"fontcolor=0xf4f1e8:x=w-tw-{margin}:y=h-th-{margin}:{look}")
    else:
        still = write_text(workdir, "osd_counter.txt", "0:00:00.00")
        parts.append(drawtext_file(still, MONO_BOLD, size, "0xf4f1e8",
                                   f"w-tw-{margin}", f"h-th-{margin}", look))
    return parts


def speech_seconds(wav_path):
    with wave.open(wav_path) as w:
        return w.getnframes() / float(w.getframerate())


def line_starts(lines, spoken, seconds):
    """When each narration line begins: roughly as the voice reaches it. The
    first line is there from the very first frame, so a paused clip already
    reads well."""
    total_chars = sum(len(l) for l in lines)
    starts, seen = [], 0
    for line in lines:
        t = SPEECH_DELAY + spoken * seen / total_chars
        starts.append(min(t, seconds - 1.0))
        seen += len(line)
    starts[0] = 0.0
    return starts


def vtt_timestamp(t):
    ms = int(round(t * 1000))
    return f"{ms // 3600000:02d}:{ms // 60000 % 60:02d}:{ms // 1000 % 60:02d}.{ms % 1000:03d}"


def vtt_escape(text):
    return text.replace("&", "&amp;").replace("<", "&lt;").replace(">", "&gt;")


def captions(story, name, wav_path, out_path):
    """The clip's narration as WebVTT: one cue per line, each from when the
    voice reaches it to when the next begins; the last stays to the end."""
    clip = story["clips"].get(name)
    if clip is None:
        raise StoryError(f"no clip named {name}")
    seconds = clip["seconds"]
    lines = clip["lines"]
    starts = line_starts(lines, speech_seconds(wav_path), seconds)
    ends = starts[1:] + [float(seconds)]
    # The header names the tape, so a clip that cannot be played can still say which one it is.
    out = [f"WEBVTT - {clip['title']}" if clip.get("title") else "WEBVTT", ""]
    for i, (line, t0, t1) in enumerate(zip(lines, starts, ends)):
        out += [f"{name}-{i + 1}", f"{vtt_timestamp(t0)} --> {vtt_timestamp(t1)}", vtt_escape(line), ""]
    with open(out_path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(out))


def counter_offset(story, name):
    """Where the tape counter stands when this clip starts: the running time of
    the clips before it on the same tape."""
    total = 0
    for other, clip in story["clips"].items():
        if other == name:
            return total
        if episode_of(other) == episode_of(name):
            total += clip["seconds"]
    raise StoryError(f"no clip named {name}")


def clip_graph(story, name, wav_path, workdir):
    clip = story["clips"].get(name)
    if clip is None:
        raise StoryError(f"no clip named {name}")
    seconds = clip["seconds"]
    spoken = speech_seconds(wav_path)
    if SPEECH_DELAY + spoken + SPEECH_TAIL > seconds:
        raise StoryError(
            f"clip {name}: the voice takes {spoken:.1f}s, which does not fit in "
            f"{seconds}s; shorten the speech or lengthen the clip")

    seed = sum(ord(c) for c in name) * 131 % 100000

    # Input 1 is the clip's drawn frames (see frames()). The narration is not
    # drawn into the picture: it goes to the clip's captions (see captions()),
    # which the player can turn off or enlarge.
    v = [
        "[1:v]format=yuv420p[bg]",
        f"color=c=white@0.07:s={W}x46:r={FPS}:d={seconds},format=yuva420p[band]",
        # The tracking band rolls down the screen, like a worn tape.
        f"[bg][band]overlay=x=0:y='mod(t*140+{seed % 700},{H + 120})-60':eval=frame",
        *tape_softness(),
        *vhs_look(seed, W, H, animated=True),
    ]
    v += osd(workdir, W, H, counter_offset(story, name), animated=True, label=clip["title"])
    video = ",\n".join(v[2:])

    a_seed = seed + 1
    audio = ";\n".join([
        f"[0:a]aresample=48000,aformat=sample_fmts=fltp:channel_layouts=mono,"
        f"highpass=f=100,aecho=0.8:0.6:45:0.2,volume=1.9,"
        f"adelay={int(SPEECH_DELAY * 1000)},apad[voice]",
        # Mains hum and tape hiss, kept well under the voice.
        f"sine=f=55:r=48000:d={seconds},volume=0.05[hum1]",
        f"sine=f=110:r=48000:d={seconds},volume=0.02[hum2]",
        f"anoisesrc=c=pink:r=48000:a=0.02:seed={a_seed}:d={seconds},lowpass=f=6000[hiss]",
        f"[voice][hum1][hum2][hiss]amix=inputs=4:duration=shortest:normalize=0,alimiter=limit=0.9:level=0,"
        f"afade=t=in:d=0.05,afade=t=out:st={seconds - 0.3}:d=0.3,"
        f"aformat=sample_fmts=fltp:sample_rates=48000:channel_layouts=mono,"
        f"asetnsamples=n=960[a]",
    ])
    graph = ";\n".join(v[:2]) + ";\n" + video + "[v];\n" + audio + "\n"
    with open(os.path.join(workdir, "graph.txt"), "w", encoding="utf-8") as f:
        f.write(graph)


def first_clip(story, episode):
    for name in story["clips"]:
        if episode_of(name) == episode:
            return name
    raise StoryError(f"episode {episode} has no clips")


def still_graph(story, episode, workdir):
    """Episode menu still, 640x360: the opening picture of the episode's first
    clip, with the tape's number in the corner and the VCR's display."""
    name = first_clip(story, episode)
    w, h = 640, 360
    art = os.path.join(workdir, "art.png")
    artkit.render_still(art_path(story, name), 0, story["clips"][name]["seconds"], art, w, h)
    seed = 900 + episode
    tape = write_text(workdir, "tape.txt", f"TAPE {episode}")
    parts = [
        f"movie={art},format=yuv420p",
        *tape_softness(),
        *vhs_look(seed, w, h, animated=False),
        drawtext_file(tape, MONO_BOLD, 26, "0xf4f1e8", 22, 20,
                      "shadowx=2:shadowy=2:shadowcolor=black@0.8:box=1:boxcolor=0xb8402f@0.85:boxborderw=8"),
        *osd(workdir, w, h, 0, animated=False, label=None),
    ]
    with open(os.path.join(workdir, "graph.txt"), "w", encoding="utf-8") as f:
        f.write(",\n".join(parts) + "\n")


def title_graph(story, workdir):
    """Title background, 1280x720, from art/title.svg. The game draws its
    buttons over the middle of the lower half, so the art keeps that plain
    and the title stays in the top third."""
    title = story.get("title", "Three Tapes").upper()
    art = os.path.join(workdir, "art.png")
    artkit.render_still(os.path.join(story["_art"], "title.svg"), 0, 1, art, W, H)
    name = write_text(workdir, "title.txt", title)
    sub = write_text(workdir, "subtitle.txt", "a mystery in three old tapes")
    size = 128
    while font(SANS_BOLD).width(title, size) > W - 200:
        size -= 4
    y = 70
    parts = [
        f"movie={art},format=yuv420p",
        *tape_softness(),
        *vhs_look(77, W, H, animated=False),
        # Colour fringes either side of the title, like a tired tape head.
        drawtext_file(name, SANS_BOLD, size, "0xff3b5c@0.75", "(w-tw)/2-5", y),
        drawtext_file(name, SANS_BOLD, size, "0x33e0ff@0.75", "(w-tw)/2+5", y),
        drawtext_file(name, SANS_BOLD, size, "0xfbf7ee", "(w-tw)/2", y,
                      "shadowx=0:shadowy=6:shadowcolor=black@0.5"),
        drawtext_file(sub, SERIF, 40, "0xe9dcc0", "(w-tw)/2", y + size + 30,
                      "shadowx=2:shadowy=2:shadowcolor=black@0.7"),
        *osd(workdir, W, H, 0, animated=False, label=None),
    ]
    with open(os.path.join(workdir, "graph.txt"), "w", encoding="utf-8") as f:
        f.write(",\n".join(parts) + "\n")


SHEET_THUMB = (400, 225)
SHEET_LABEL = 34


def thumb_graph(story, name, workdir):
    """One cell of the contact sheet: the clip's middle frame, scaled down,
    with its name and title underneath."""
    clip = story["clips"].get(name)
    if clip is None:
        raise StoryError(f"no clip named {name}")
    tw, th = SHEET_THUMB
    label = write_text(workdir, f"label-{name}.txt", f"{name}  {clip['title'].split('·')[-1].strip()}")
    parts = [
        f"scale={tw}:{th}:flags=bicubic",
        f"pad={tw}:{th + SHEET_LABEL}:0:0:color=0x14121c",
        drawtext_file(label, SANS, 17, "0xe9dcc0", 8, th + 9),
    ]
    with open(os.path.join(workdir, f"thumb-{name}.txt"), "w", encoding="utf-8") as f:
        f.write(",\n".join(parts) + "\n")


def icon_graph(size, workdir):
    """The desktop icon, SIZE x SIZE: one tape on a night-blue to plum ground, its
    label carrying a 3 with the title's colour fringes. Square and opaque, so
    it reads the same on light and dark panels."""
    if not 48 <= size <= 1024:
        raise StoryError(f"icon size {size} is outside 48..1024")
    u = size / 256  # everything below is laid out on a 256 grid
    def px(v):
        return round(v * u)
    three = write_text(workdir, "three.txt", "3")
    reel = write_text(workdir, "reel.txt", "\u25c9")
    bx, by, bw, bh = px(20), px(52), px(216), px(152)
    digit = px(80)
    parts = [
        f"gradients=s={size}x{size}:r=1:c0=0x151a3a:c1=0x4a1f4a:x0=0:y0=0:x1={size}:y1={size}:seed=77:d=1,format=yuv444p",
        f"drawbox=x={bx + px(5)}:y={by + px(7)}:w={bw}:h={bh}:color=black@0.45:t=fill",
        f"drawbox=x={bx}:y={by}:w={bw}:h={bh}:color=0x1c1b20:t=fill",
        f"drawbox=x={bx}:y={by}:w={bw}:h={bh}:color=0x3a3942:t={max(1, px(3))}",
        f"drawbox=x={bx + px(16)}:y={by + px(14)}:w={bw - px(32)}:h={px(78)}:color=0xe9dcc0:t=fill",
        f"drawbox=x={bx + px(16)}:y={by + px(14)}:w={bw - px(32)}:h={max(1, px(8))}:color=0xc0392b:t=fill",
        drawtext_file(three, SANS_BOLD, digit, "0xff3b5c@0.8", f"(w-tw)/2-{max(1, px(4))}", by + px(22)),
        drawtext_file(three, SANS_BOLD, digit, "0x33e0ff@0.8", f"(w-tw)/2+{max(1, px(4))}", by + px(22)),
        drawtext_file(three, SANS_BOLD, digit, "0x2b2620", "(w-tw)/2", by + px(22)),
        f"drawbox=x={bx + px(44)}:y={by + px(102)}:w={bw - px(88)}:h={px(36)}:color=0x0d0d10:t=fill",
        drawtext_file(reel, SANS_BOLD, px(34), "0xd8d4cc", f"{bx + px(50)}", by + px(102)),
        drawtext_file(reel, SANS_BOLD, px(34), "0xd8d4cc", f"{bx + bw - px(50)}-tw", by + px(102)),
        *vhs_look(77, size, size, animated=False),
    ]
    with open(os.path.join(workdir, "graph.txt"), "w", encoding="utf-8") as f:
        f.write(",\n".join(parts) + "\n")


# --------------------------------------------------------------------------

def main(argv):
    if len(argv) < 3:
        print(__doc__, file=sys.stderr)
        return 2
    story = load(argv[1])
    cmd, args = argv[2], argv[3:]
    if cmd == "check":
        for name, clip in story["clips"].items():
            print(f"{name}: {clip['seconds']}s, font {fit_font_size(clip['lines'])}px")
    elif cmd == "names":
        print("\n".join(story["clips"]))
    elif cmd == "field" and len(args) == 2:
        clip = story["clips"].get(args[0])
        if clip is None or args[1] not in ("file", "seconds", "speech"):
            raise StoryError(f"unknown clip or field: {args}")
        print(clip[args[1]])
    elif cmd == "clip" and len(args) == 3:
        clip_graph(story, args[0], args[1], args[2])
    elif cmd == "captions" and len(args) == 3:
        captions(story, args[0], args[1], args[2])
    elif cmd == "frames" and len(args) == 3:
        clip = story["clips"].get(args[0])
        if clip is None:
            raise StoryError(f"no clip named {args[0]}")
        count = artkit.render_frames(art_path(story, args[0]), clip["seconds"],
                                     os.path.join(args[1], "frames"), int(args[2]))
        print(count)
    elif cmd == "thumb" and len(args) == 2:
        thumb_graph(story, args[0], args[1])
    elif cmd == "still" and len(args) == 2:
        still_graph(story, int(args[0]), args[1])
    elif cmd == "title" and len(args) == 1:
        title_graph(story, args[0])
    elif cmd == "icon" and len(args) == 2:
        icon_graph(int(args[0]), args[1])
    else:
        print(__doc__, file=sys.stderr)
        return 2
    return 0


if __name__ == "__main__":
    try:
        sys.exit(main(sys.argv))
    except (StoryError, artkit.ArtError) as e:
        print(f"story.json: {e}", file=sys.stderr)
        sys.exit(1)
