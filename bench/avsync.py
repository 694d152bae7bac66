#!/usr/bin/env python3
"""Sound and picture together, measured from outside the game by the studio's shared tool `avsync`.

The tool plays its test clip (a white frame and a 1 kHz beep together every 2 s) in the game, as the clip that
starts with episode 1's first scene, as the prepared clip an answer starts, and as the prepared clip that is
paused and resumed, then in mpv on the same virtual screen and PulseAudio null sink, and writes what it saw
and heard (its README and --help explain how). This file runs it and turns its results into the bench's figures:
the offset (beep heard - white frame on screen) per clip kind beside mpv's, sound of another clip heard at a
switch, frames skipped or shown out of order, breaks in the sound after the resume, and drift.

The tool is looked for in $AVSYNC_TOOL, else in the shared folder beside the repository (shared/tools/avsync).
"""
import importlib.machinery
import json
import os
import statistics
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)
KINDS = ["sceneStart", "prepared", "resumed"]  # the game's three clips, in the order the tool plays them


def locate_tool():
    if os.environ.get("AVSYNC_TOOL"):
        return os.environ["AVSYNC_TOOL"]
    try:
        # A worktree's common folder is the main checkout's .git: shared/ sits beside that checkout.
        common = subprocess.run(["git", "-C", REPO, "rev-parse", "--path-format=absolute", "--git-common-dir"],
                                capture_output=True, text=True, check=True).stdout.strip()
        root = os.path.dirname(common)
    except (OSError, subprocess.CalledProcessError):
        root = REPO
    path = os.path.join(os.path.dirname(root), "shared", "tools", "avsync", "avsync")
    return path if os.path.exists(path) else None


def run(out, runs):
    """Runs the tool (game and mpv, `runs` times each) and returns its results, or None without the tool."""
    tool = locate_tool()
    if tool is None:
        print("bench: the avsync tool was not found (set AVSYNC_TOOL); the sync figures are left out", file=sys.stderr)
        return None
    print(f"bench: sound and picture, {runs} run(s) of the game and mpv (about {runs * 2} minutes)...", flush=True)
    done = subprocess.run([sys.executable, tool, "--game", REPO, "--players", "game,mpv", "--runs", str(runs), "--out", out])
    path = os.path.join(out, "results.json")
    if done.returncode != 0 or not os.path.exists(path):
        print(f"bench: avsync failed (exit code {done.returncode}); see {out}", file=sys.stderr)
        return None
    with open(path) as f:
        results = json.load(f)
    return summarise(results, tool, out)


def offsets(clip):
    return [e["offset_ms"] for e in clip["events"] if "offset_ms" in e]


def sound_stretches(tool, rundir):
    """The recording's stretches of sound (start, end), in real-time ns, split as the tool splits them."""
    clock = tool.audio_clock(os.path.join(rundir, "rec.timing"))
    samples = tool.read_f32(os.path.join(rundir, "rec.f32"))
    left, right = samples[0::2], samples[1::2]
    clicks = tool.array.array("f", (r - l for l, r in zip(left, right)))
    pilot = tool.pilot_clock(os.path.join(rundir, "pilot.log"), clicks, clock["anchor_ns"]) if clock else None
    if not pilot:
        return None
    at = lambda i: pilot["a_ns"] + pilot["b_ns_per_frame"] * i
    peak = max(max(left), -min(left)) if left else 0
    return [(at(a), at(b)) for a, b in tool.sound_segments(left, peak)] if peak > 1e-4 else []


def gaps_after_resume(stretches, clip):
    """Breaks in the paused clip's sound from its resume to its last picture: the stretch that holds its last
    beep before the pause ends with the pause; every further stretch that starts before the clip's last picture,
    but the first, is a break (sound after the last picture is another clip's, counted as stray sound)."""
    before = [e for e in clip["events"] if not e["after_pause"] and "audio_ns" in e]
    if not before:
        return None
    paused_at = next((end for start, end in stretches if start <= before[-1]["audio_ns"] <= end), None)
    if paused_at is None:
        return None
    return max(0, sum(1 for start, _ in stretches if paused_at < start <= clip["last_frame_ns"]) - 1)


def summarise(results, tool_path, out_folder):
    tool = importlib.machinery.SourceFileLoader("avsync_tool", tool_path).load_module()
    game = [r for r in results["results"] if r["player"] == "game"]
    mpv = [r for r in results["results"] if r["player"] == "mpv"]
    out = {"runs": len(game), "fileOffsetMs": round(statistics.median(results["reference"]["file_offset_ms"]), 1)}
    mpv_offsets = [o for r in mpv for c in r["clips"] for o in offsets(c)]
    out["mpvOffsetMs"] = round(statistics.fmean(mpv_offsets), 1) if mpv_offsets else None
    out["mpvWhiteFrames"] = len(mpv_offsets)
    worst = None
    for i, kind in enumerate(KINDS):
        values = [o for r in game for c in r["clips"] if c["index"] == i for o in offsets(c)]
        mean = round(statistics.fmean(values), 1) if values else None
        out[f"{kind}OffsetMs"] = mean
        out[f"{kind}OffsetSdMs"] = round(statistics.stdev(values), 1) if len(values) > 1 else None
        out[f"{kind}WhiteFrames"] = len(values)
        if mean is not None and out["mpvOffsetMs"] is not None:
            out[f"{kind}MinusMpvMs"] = round(mean - out["mpvOffsetMs"], 1)
            worst = max(worst or 0.0, abs(mean - out["mpvOffsetMs"]))
    out["worstKindMinusMpvMs"] = None if worst is None else round(worst, 1)
    clips = [c for r in game for c in r["clips"]]
    out["strayMs"] = round(sum(s["ms"] for c in clips for s in c.get("stray_sound", [])), 1)
    out["clipStarts"] = len(clips)
    out["framesSkipped"] = sum(c["frames_skipped"] for c in clips)
    out["framesOutOfOrder"] = sum(len(c.get("backward_steps", [])) for c in clips)
    gaps, resumes, changes = 0, 0, []
    for r in game:
        paused = next((c for c in r["clips"] if "paused_after_frame" in c), None)
        stretches = sound_stretches(tool, os.path.join(out_folder, f"game-{r['run']}")) if paused else None
        found = gaps_after_resume(stretches, paused) if stretches is not None else None
        if found is None:
            continue
        resumes += 1
        gaps += found
        before, after = paused.get("offset_before_pause_ms"), paused.get("offset_after_pause_ms")
        if before and after:
            changes.append(after["mean"] - before["mean"])
    out["resumes"] = resumes
    out["soundGapsAfterResume"] = gaps
    out["resumeOffsetChangeMs"] = round(statistics.fmean(changes), 1) if changes else None
    drifts = [c["drift_ms_per_min"] for c in clips if "drift_ms_per_min" in c]
    out["driftMsPerMin"] = round(statistics.fmean(drifts), 1) if drifts else None
    return out


if __name__ == "__main__":
    # bench/avsync.py FOLDER: the figures of a folder the tool already wrote; bench/avsync.py --run N FOLDER: run it first.
    if sys.argv[1:2] == ["--run"]:
        print(json.dumps(run(sys.argv[3], int(sys.argv[2])), indent=2))
    elif len(sys.argv) > 1:
        with open(os.path.join(sys.argv[1], "results.json")) as f:
            print(json.dumps(summarise(json.load(f), locate_tool(), sys.argv[1]), indent=2))
    else:
        sys.exit(__doc__)
