#!/usr/bin/env python3
"""Reads a game trace (--trace, JSON lines) written by the bench scenario and computes the figures.

Every record carries `wall`, real milliseconds since the process started. The figures:
- clip switch: from the answer's input (the pointer press, or key) to the `clip-frame-drawn` of the
  switch's target, for prepared (`bench-switch` mode prepared) and cold (mode cold) switches;
- scene load: from `scene-requested` to the first `clip-frame-drawn` after that scene was loaded;
- frame time and dropped frames: `frame-presented` between the start and end of the clip watched to
  its end (mode long), and its `clip-frames` record;
- memory: `memory` records of the bench scenes' probe; start-up: `first-frame-presented`.
Usage: analyse.py TRACE [LAUNCH_UNIX_MS]  (prints the JSON)
"""
import json
import math
import os
import subprocess
import sys

TARGETS = {
    "clipSwitchP95Ms": ("<=", 17.0),
    "coldToPreparedRatio": (">=", 3.0),
    "sceneLoadP95Ms": ("<=", 100.0),
    # Pictures are drawn when the picture changes: during a 30 fps clip, one per video frame (33.3 ms).
    "frameTimeP99Ms": ("<=", 34.0),
    "droppedVideoFrames": ("<=", 0),
    "peakRssMb": ("<=", 230.0),
    "startupMs": ("<=", 1500.0),
    # The game costs less than mpv wherever a player meets it: a tenth less, so that the load's noise does not decide it.
    "playbackToPeerRatio": ("<=", 0.90),
    "idleCpuCores": ("<=", 0.08),
    "twoCoreDroppedFrames": ("<=", 0),
    # Full screen on two cores: no more than one missed 60 Hz tick between pictures.
    "twoCoreFrameP99Ms": ("<=", 50.0),
    # The same clip beside mpv at the sizes players meet, each in its own run.
    "fullScreen1080ToPeerRatio": ("<=", 0.90),
    "scaled768ToPeerRatio": ("<=", 0.90),
    "fullScreen1080StillCpuCores": ("<=", 0.08),
    "scaled768StillCpuCores": ("<=", 0.08),
    # Sound and picture, measured by the shared avsync tool (bench/avsync.py), the game beside mpv in the same run.
    "avSyncWorstKindMinusMpvMs": ("<=", 5.0),
    "avSyncStrayMs": ("<=", 0),
    "avSyncFramesSkipped": ("<=", 0),
    "avSyncFramesOutOfOrder": ("<=", 0),
    "avSyncSoundGapsAfterResume": ("<=", 0),
    # The method's own apparent drift reaches about 6 ms/min (its self-test).
    "avSyncDriftAbsMsPerMin": ("<=", 6.0),
    # What the player hears (bench/heard.py): the gain is volume / 100 within 1 dB, mute is silence, no opening is lost.
    "soundWorstGainErrorDb": ("<=", 1.0),
    "soundMutedWorstPeakDbfs": ("<=", -90.0),
    "soundWorstLostMs": ("<=", 0),
}


def read(path):
    with open(path) as f:
        return [json.loads(line) for line in f if line.strip()]


def percentile(values, p):
    """Nearest-rank percentile: the smallest value with at least p % of the values at or below it."""
    if not values:
        return None
    ordered = sorted(values)
    rank = max(1, math.ceil(p / 100.0 * len(ordered)))
    return round(ordered[rank - 1], 2)


def first_after(records, start, predicate):
    for i in range(start, len(records)):
        if predicate(records[i]):
            return i
    return None


def last_before(records, end, predicate):
    for i in range(end, -1, -1):
        if predicate(records[i]):
            return i
    return None


def is_answer_input(r):
    return r["kind"] == "input" and (r.get("what") == "press" or str(r.get("what", "")).startswith("key"))


def switches(records):
    """(mode, ms to drawn, ms to presented, frames presented in between) for every bench switch."""
    out = []
    for i, r in enumerate(records):
        if r["kind"] != "bench-switch":
            continue
        press = last_before(records, i, is_answer_input)
        drawn = first_after(records, i, lambda x: x["kind"] == "clip-frame-drawn" and x.get("object") == r["object"])
        if press is None or drawn is None:
            continue
        presented = first_after(records, drawn, lambda x: x["kind"] == "frame-presented")
        frames = sum(1 for x in records[press:drawn] if x["kind"] == "frame-presented")
        out.append({
            "mode": r["mode"],
            "ms": records[drawn]["wall"] - records[press]["wall"],
            "presentedMs": records[presented]["wall"] - records[press]["wall"] if presented is not None else None,
            "framesBetween": frames,
            "index": i,
            "startedAt": drawn,
        })
    return out


def scene_loads(records):
    out = []
    for i, r in enumerate(records):
        if r["kind"] != "scene-requested":
            continue
        loaded = first_after(records, i, lambda x: x["kind"] == "scene-loaded" and x.get("index") == r["index"])
        if loaded is None:
            continue
        drawn = first_after(records, loaded, lambda x: x["kind"] == "clip-frame-drawn")
        if drawn is None:
            continue
        out.append({"ms": records[drawn]["wall"] - r["wall"],
                    "buildMs": records[loaded]["wall"] - r["wall"]})
    return out


def long_play(records):
    """Frame times while the watched clip played, and its frame counts."""
    start = first_after(records, 0, lambda x: x["kind"] == "bench-switch" and x.get("mode") == "long")
    if start is None:
        return None
    target = records[start]["object"]
    begin = first_after(records, start, lambda x: x["kind"] == "clip-started" and x.get("object") == target)
    end = first_after(records, begin or start, lambda x: x["kind"] == "clip-ended" and x.get("object") == target)
    counts = first_after(records, end or start, lambda x: x["kind"] == "clip-frames" and x.get("object") == target)
    if begin is None or end is None:
        return None
    frames = [x for x in records[begin + 1:end] if x["kind"] == "frame-presented"]
    return {
        "clip": records[start]["clip"],
        "frames": frames,
        "seconds": (records[end]["wall"] - records[begin]["wall"]) / 1000.0,
        "counts": records[counts] if counts is not None else None,
        "beginWall": records[begin]["wall"],
        "endWall": records[end]["wall"],
    }


def cpu_cores(records, start_wall, end_wall):
    """Cores the game process used between two moments: its CPU time (from /proc, in the probe's memory
    records) over the wall time between the first and last record inside the window."""
    samples = [(r["wall"], r["cpuMs"]) for r in records
               if r["kind"] == "memory" and "cpuMs" in r and start_wall <= r["wall"] <= end_wall]
    if len(samples) < 2 or samples[-1][0] <= samples[0][0]:
        return None
    return round((samples[-1][1] - samples[0][1]) / (samples[-1][0] - samples[0][0]), 3)


# The first half second of a play holds the switch itself (a clip being prepared behind it); the still
# window starts a second after the clip ended, once its re-preparation is done, and lasts 2.5 s.
PLAY_SETTLE_MS = 500
STILL_FROM_MS, STILL_TO_MS = 1000, 3500


def playback(records, clip_frames):
    """Frame gaps, dropped frames and CPU while the watched clip played, and CPU at the still picture after it."""
    play = long_play(records)
    if not play:
        return None
    times = [f["ms"] for f in play["frames"]]
    out = {
        "clip": play["clip"],
        "samples": len(times),
        "p50": percentile(times, 50),
        "p99": percentile(times, 99),
        "max": percentile(times, 100),
        "drawMean": mean([f["drawMs"] for f in play["frames"] if "drawMs" in f]),
        "updateMean": mean([f["updateMs"] for f in play["frames"] if "updateMs" in f]),
        "cpuCores": cpu_cores(records, play["beginWall"] + PLAY_SETTLE_MS, play["endWall"]),
        "stillCpuCores": cpu_cores(records, play["endWall"] + STILL_FROM_MS, play["endWall"] + STILL_TO_MS),
        "stillPictures": sum(1 for r in records if r["kind"] == "frame-presented"
                             and play["endWall"] + STILL_FROM_MS <= r["wall"] <= play["endWall"] + STILL_TO_MS),
    }
    drawn = [r for r in records if r["kind"] == "frame-drawn" and play["beginWall"] <= r["wall"] <= play["endWall"]]
    if drawn:
        out["fullScreenFillsMean"] = mean([r["fullScreenFills"] for r in drawn])
        out["uploadsPerPicture"] = mean([r["uploads"] for r in drawn])
        # libVLC's own pace (gaps between the arrivals of frames that were shown), and arrival to shown.
        out["arrivalGapP99"] = percentile([r["arrivalGapMs"] for r in drawn if "arrivalGapMs" in r], 99)
        out["lagP50"] = percentile([r["lagMs"] for r in drawn if "lagMs" in r], 50)
        out["lagP99"] = percentile([r["lagMs"] for r in drawn if "lagMs" in r], 99)
    counts = play["counts"]
    if counts:
        out["published"] = counts["published"]
        out["drawn"] = counts["drawn"]
        # Published by libVLC but replaced by a newer one before the renderer took it.
        out["dropped"] = counts["replaced"]
        in_file = clip_frames.get(play["clip"])
        if in_file is not None:
            out["inClip"] = in_file
            # Frames of the file that never reached the screen at all (skipped while starting, or by libVLC).
            out["notShown"] = max(0, in_file - counts["drawn"])
    return out


def startup(records, launched_unix_ms):
    first = next((r for r in records if r["kind"] == "first-frame-presented"), None)
    if first is None:
        return None
    return {"fromLaunchMs": round(first["unixMs"] - launched_unix_ms, 1), "sinceProcessStartMs": round(first["wall"], 1)}


def clip_frame_counts(content):
    """Frames in each clip file (ffprobe), to tell frames libVLC never delivered from those it did."""
    counts = {}
    clips = os.path.join(content, "clips")
    for folder, _, files in os.walk(clips):
        for name in files:
            if not name.endswith(".webm"):
                continue
            path = os.path.join(folder, name)
            try:
                out = subprocess.run(["ffprobe", "-v", "error", "-select_streams", "v:0", "-count_packets",
                                      "-show_entries", "stream=nb_read_packets", "-of", "csv=p=0", path],
                                     capture_output=True, text=True, timeout=30).stdout.strip()
                counts[os.path.relpath(path, clips)] = int(out)
            except (OSError, ValueError, subprocess.TimeoutExpired):
                pass
    return counts


def mean(values):
    return round(sum(values) / len(values), 2) if values else None


def summarise(records, launched_unix_ms, extra_startups, clip_frames):
    result = {"cores": len(os.sched_getaffinity(0)) if hasattr(os, "sched_getaffinity") else os.cpu_count()}

    sw = switches(records)
    prepared = [s for s in sw if s["mode"] == "prepared"]
    cold = [s for s in sw if s["mode"] == "cold"]
    result["clipSwitchCount"] = len(prepared)
    result["clipSwitchP50Ms"] = percentile([s["ms"] for s in prepared], 50)
    result["clipSwitchP95Ms"] = percentile([s["ms"] for s in prepared], 95)
    result["clipSwitchMaxMs"] = percentile([s["ms"] for s in prepared], 100)
    result["clipSwitchToPresentedP95Ms"] = percentile([s["presentedMs"] for s in prepared if s["presentedMs"] is not None], 95)
    result["clipSwitchMaxFramesBetween"] = max((s["framesBetween"] for s in prepared), default=None)
    result["coldSwitchCount"] = len(cold)
    result["coldSwitchP50Ms"] = percentile([s["ms"] for s in cold], 50)
    result["coldSwitchP95Ms"] = percentile([s["ms"] for s in cold], 95)
    if result["clipSwitchP95Ms"] and result["coldSwitchP95Ms"]:
        result["coldToPreparedRatio"] = round(result["coldSwitchP95Ms"] / result["clipSwitchP95Ms"], 1)

    # After a prepared switch the kept first frame is shown at once; the clip's next new frame follows
    # once the stopped player has started again.
    second = []
    for sw in prepared:
        first = first_after(records, sw["startedAt"], lambda x: x["kind"] == "frame-drawn" and x.get("uploads", 0) > 0)
        nxt = first_after(records, first + 1, lambda x: x["kind"] == "frame-drawn" and x.get("uploads", 0) > 0) if first is not None else None
        if nxt is not None:
            second.append(records[nxt]["wall"] - records[first]["wall"])
    result["preparedNextFrameP50Ms"] = percentile(second, 50)
    result["preparedNextFrameP95Ms"] = percentile(second, 95)

    loads = scene_loads(records)
    result["sceneLoadCount"] = len(loads)
    result["sceneLoadP50Ms"] = percentile([l["ms"] for l in loads], 50)
    result["sceneLoadP95Ms"] = percentile([l["ms"] for l in loads], 95)
    result["sceneBuildP95Ms"] = percentile([l["buildMs"] for l in loads], 95)

    play = playback(records, clip_frames)
    if play:
        result["frameTimeClip"] = play["clip"]
        result["frameTimeSamples"] = play["samples"]
        result["frameTimeP50Ms"] = play["p50"]
        result["frameTimeP99Ms"] = play["p99"]
        result["frameTimeMaxMs"] = play["max"]
        result["frameDrawMeanMs"] = play["drawMean"]
        result["frameUpdateMeanMs"] = play["updateMean"]
        result["playbackCpuCores"] = play["cpuCores"]
        result["idleCpuCores"] = play["stillCpuCores"]
        result["idlePicturesDrawn"] = play["stillPictures"]
        for key, name in (("fullScreenFillsMean", "fullScreenFillsPerPicture"), ("uploadsPerPicture", "uploadsPerPicture"),
                          ("arrivalGapP99", "videoArrivalGapP99Ms"), ("lagP50", "frameArrivalToShownP50Ms"),
                          ("lagP99", "frameArrivalToShownP99Ms"),
                          ("published", "videoFramesPublished"), ("drawn", "videoFramesDrawn"),
                          ("dropped", "droppedVideoFrames"), ("inClip", "videoFramesInClip"), ("notShown", "videoFramesNotShown")):
            if key in play:
                result[name] = play[key]

    memory = [r for r in records if r["kind"] == "memory"]
    if memory:
        result["peakRssMb"] = max(r["peakRssMb"] for r in memory)
        # Every bench scene has six players; only those that can play next hold a clip.
        result["rssSixClipsMaxMb"] = max(r["rssMb"] for r in memory)
        result["openClipsMax"] = max(r["clips"] for r in memory)
        result["rssAfterFirstSceneMb"] = memory[0]["rssMb"]
    gl = [r["softwareGlMb"] for r in records if r["kind"] == "memory-gl"]
    if gl:
        result["softwareGlRssMb"] = max(gl)
    # What the peak is made of: the breakdown taken nearest below it (taken whenever the peak grew by a megabyte).
    parts = [r for r in records if r["kind"] == "memory-parts"]
    if parts:
        at_peak = max(parts, key=lambda r: r["peakRssMb"])
        result["peakParts"] = {k: v for k, v in at_peak.items() if k.endswith("Mb") or k == "clips"}

    startups = [s for s in [startup(records, launched_unix_ms)] + list(extra_startups) if s]
    if startups:
        result["startupRuns"] = len(startups)
        result["startupMs"] = percentile([s["fromLaunchMs"] for s in startups], 50)
        result["startupMaxMs"] = percentile([s["fromLaunchMs"] for s in startups], 100)
        result["startupSinceProcessStartMs"] = percentile([s["sinceProcessStartMs"] for s in startups], 50)

    result["targetsMet"], result["allTargetsMet"] = check_targets(result)
    return result


def check_targets(result):
    met = {}
    for key, (op, bound) in TARGETS.items():
        if key.startswith("avSync") and "avSyncRuns" not in result:
            continue  # the sync run was left out (no avsync tool)
        if key.startswith("sound") and key not in result:
            continue  # the sound figures were left out (--no-heard) or failed
        value = result.get(key)
        met[key] = value is not None and (value <= bound if op == "<=" else value >= bound)
    return met, all(met.values())


# Title, low key, key, unit, target, the phase whose load average goes beside it.
ROWS = [
    ("Clip switch, prepared (p50 / p95)", "clipSwitchP50Ms", "clipSwitchP95Ms", "ms", "p95 <= 17", "scenario"),
    ("Clip switch, cold (p50 / p95)", "coldSwitchP50Ms", "coldSwitchP95Ms", "ms", "", "scenario"),
    ("Cold / prepared (p95)", None, "coldToPreparedRatio", "x", ">= 3", "scenario"),
    ("Prepared switch: first frame to the clip's next new frame (p50 / p95)", "preparedNextFrameP50Ms", "preparedNextFrameP95Ms", "ms", "", "scenario"),
    ("Scene load to first clip frame (p50 / p95)", "sceneLoadP50Ms", "sceneLoadP95Ms", "ms", "p95 <= 100", "scenario"),
    ("Gap between pictures while a 1280x720 30 fps clip plays (p50 / p99)", "frameTimeP50Ms", "frameTimeP99Ms", "ms", "p99 <= 34", "scenario"),
    ("Dropped video frames", None, "droppedVideoFrames", "", "0", "scenario"),
    ("CPU while the clip plays: game / mpv", "playbackCpuCores", "peerPlaybackCpuCores", "cores", "", "peer"),
    ("Game / mpv CPU while the clip plays, 1920x1080 screen, 1280x720 window", None, "playbackToPeerRatio", "x", "<= 0.90", "peer"),
    ("1920x1080 full screen: CPU game / mpv", "fullScreen1080PlaybackCpuCores", "fullScreen1080PeerPlaybackCpuCores", "cores", "", "fullScreen1080"),
    ("1920x1080 full screen: game / mpv CPU", None, "fullScreen1080ToPeerRatio", "x", "<= 0.90", "fullScreen1080"),
    ("1920x1080 full screen: CPU at a still picture", None, "fullScreen1080StillCpuCores", "cores", "<= 0.08", "fullScreen1080"),
    ("1366x768 screen, 1216x684 window: CPU game / mpv", "scaled768PlaybackCpuCores", "scaled768PeerPlaybackCpuCores", "cores", "", "scaled768"),
    ("1366x768 screen, 1216x684 window: game / mpv CPU", None, "scaled768ToPeerRatio", "x", "<= 0.90", "scaled768"),
    ("1366x768 screen: CPU at a still picture", None, "scaled768StillCpuCores", "cores", "<= 0.08", "scaled768"),
    ("1920x1080 screen, 1280x720 window: CPU at a still picture (after the clip)", None, "idleCpuCores", "cores", "<= 0.08", "scenario"),
    ("Full screen on 2 cores: dropped video frames", None, "twoCoreDroppedFrames", "", "0", "twoCore"),
    ("Full screen on 2 cores: gap between pictures (p50 / p99)", "twoCoreFrameP50Ms", "twoCoreFrameP99Ms", "ms", "p99 <= 50", "twoCore"),
    ("Full screen on 2 cores: CPU while the clip plays: game / mpv", "twoCorePlaybackCpuCores", "twoCorePeerPlaybackCpuCores", "cores", "", "twoCore"),
    ("Full screen on 2 cores: game / mpv CPU", None, "twoCoreToPeerRatio", "x", "", "twoCore"),
    ("Peak RSS, six-player scenes (game / mpv with one clip)", "peakRssMb", "peerPeakRssMb", "MB", "game <= 230", "scenario"),
    ("Start-up to first drawn frame (median)", None, "startupMs", "ms", "<= 1500", "startup"),
    ("Sound - picture on screen, clip starting with its scene: game / mpv", "avSyncSceneStartOffsetMs", "avSyncMpvOffsetMs", "ms", "", "avsync"),
    ("Sound - picture on screen, prepared clip: game / mpv", "avSyncPreparedOffsetMs", "avSyncMpvOffsetMs", "ms", "", "avsync"),
    ("Sound - picture on screen, paused and resumed clip: game / mpv", "avSyncResumedOffsetMs", "avSyncMpvOffsetMs", "ms", "", "avsync"),
    ("Largest game - mpv difference of the three", None, "avSyncWorstKindMinusMpvMs", "ms", "<= 5", "avsync"),
    ("Sound of another clip heard at a clip's start", None, "avSyncStrayMs", "ms", "0", "avsync"),
    ("Frames skipped (three clip kinds)", None, "avSyncFramesSkipped", "", "0", "avsync"),
    ("Frames shown out of order (three clip kinds)", None, "avSyncFramesOutOfOrder", "", "0", "avsync"),
    ("Breaks in the sound after a resume", None, "avSyncSoundGapsAfterResume", "", "0", "avsync"),
    ("Drift over the 20 s clip (game, size of the mean)", None, "avSyncDriftAbsMsPerMin", "ms/min", "<= 6", "avsync"),
    ("Gain error, stored volume 100: first / second clip of a scene", "soundGainError100FirstDb", "soundGainError100SecondDb", "dB", "", "heard"),
    ("Gain error, stored volume 50: first / second clip", "soundGainError50FirstDb", "soundGainError50SecondDb", "dB", "", "heard"),
    ("Gain error, stored volume 20: first / second clip", "soundGainError20FirstDb", "soundGainError20SecondDb", "dB", "", "heard"),
    ("Largest gain error of the six (against volume / 100)", None, "soundWorstGainErrorDb", "dB", "<= 1", "heard"),
    ("Muted: loudest sample, first / second clip (-200: nothing but zeros)", "soundMutedPeakFirstDbfs", "soundMutedPeakSecondDbfs", "dBFS", "", "heard"),
    ("Muted: loudest sample of both", None, "soundMutedWorstPeakDbfs", "dBFS", "<= -90", "heard"),
    ("Opening never heard: scene start / prepared clip", "soundOpeningLostSceneStartMs", "soundOpeningLostPreparedMs", "ms", "", "heard"),
    ("Never heard after a pause in a clip's first seconds / opening after an ad", "soundLostAfterPauseMs", "soundOpeningLostAfterAdMs", "ms", "", "heard"),
    ("Most never heard of the four", None, "soundWorstLostMs", "ms", "0", "heard"),
    ("Opening heard apart from the rest of its clip: scene start / prepared", "soundOpeningJumpSceneStartMs", "soundOpeningJumpPreparedMs", "ms", "", "heard"),
    ("Opening heard apart from the rest of its clip: after an ad", None, "soundOpeningJumpAfterAdMs", "ms", "", "heard"),
    ("mpv, the same clip: gain error at its volume 100", None, "mpvSoundGainErrorDb", "dB", "", "heard"),
    ("mpv, the same clip: opening never heard", None, "mpvSoundOpeningLostMs", "ms", "", "heard"),
]


def markdown(result):
    met = result.get("targetsMet", {})
    load = f", load average {result['loadAverageBefore']} before / {result['loadAverageAfter']} after" if "loadAverageBefore" in result else ""
    lines = [f"Benchmark on {result['cores']} cores (real window under Xvfb{load})", "",
             "| Measure | Value | Target | Met | Load average |", "|---|---|---|---|---|"]
    loads = result.get("loadAverages", {})
    for title, low, high, unit, target, phase in ROWS:
        value = result.get(high)
        text = "n/a" if value is None else f"{value}"
        if low:
            text = f"{result.get(low)} / {text}"
        if unit and value is not None:
            text += f" {unit}"
        # The RSS row is met on the game's figure, the first of the pair.
        ok = met.get(low if high == "peerPeakRssMb" else high)
        lines.append(f"| {title} | {text} | {target} | {'yes' if ok else 'no' if ok is not None else ''} | {loads.get(phase, '')} |")
    lines += ["", f"Switches: {result.get('clipSwitchCount')} prepared, {result.get('coldSwitchCount')} cold; "
              f"scene loads: {result.get('sceneLoadCount')}; frame samples: {result.get('frameTimeSamples')}; "
              f"start-up runs: {result.get('startupRuns')}. Peak RSS includes {result.get('softwareGlRssMb')} MB of "
              f"software OpenGL (no GPU on a virtual screen); the steady six-clip scene after start-up: "
              f"{result.get('rssAfterFirstSceneMb')} MB; at most {result.get('openClipsMax')} clips open at once. While the clip "
              f"played each picture filled the whole screen {result.get('fullScreenFillsPerPicture')} times and uploaded "
              f"{result.get('uploadsPerPicture')} clip frames; {result.get('idlePicturesDrawn')} pictures were drawn in the 2.5 s "
              f"still window. Load averages are the 1-minute figure at the end of each phase.", ""]
    if result.get("peakParts"):
        p = result["peakParts"]
        lines += [f"The peak's parts (taken at {p.get('peakRssMb')} MB, {p.get('clips')} clips open): software OpenGL's files "
                  f"{p.get('softwareGlMb')} MB, libVLC's and its codecs' files {p.get('libVlcFilesMb')} MB, the .NET runtime's "
                  f"files {p.get('dotnetFilesMb')} MB, other files {p.get('otherFilesMb')} MB, the .NET heap {p.get('dotnetHeapMb')} MB, "
                  f"the native heaps (decoders, software OpenGL's textures, frame buffers) {p.get('nativeHeapMb')} MB.", ""]
    if "avSyncRuns" in result:
        lines += [f"Sound and picture: {result['avSyncRuns']} runs of the shared avsync tool, each the game then mpv on the same "
                  f"test clip, screen and sound server; offset = beep heard - white frame on screen (the file's own: "
                  f"{result.get('avSyncFileOffsetMs')} ms); {result.get('avSyncClipStarts')} clip starts, "
                  f"{result.get('avSyncResumes')} resumes, {result.get('avSyncMpvWhiteFrames')} white frames in mpv; "
                  f"offset change across the resume {result.get('avSyncResumeOffsetChangeMs')} ms.", ""]
    if (startup := result.get("packageStartup")) and (runs := startup.get("startupFirstFrame")):
        def median(name):
            return runs.get(name, {}).get("medianMs", "n/a")
        lines += [f"Start-up to the first drawn frame, median of {startup.get('startupRuns')} runs: the release "
                  f"{median('packaged')} ms (without ReadyToRun {median('packagedNoReadyToRun')} ms), "
                  f"`dotnet ThreeTapes.dll` {median('dotnetDll')} ms; release / dll {startup.get('startupPackagedVsDll')} "
                  f"(load average {startup.get('startupLoadAverage')}).", ""]
    return "\n".join(lines)


if __name__ == "__main__":
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    launched = float(sys.argv[2]) if len(sys.argv) > 2 else 0.0
    print(json.dumps(summarise(read(sys.argv[1]), launched, [], {}), indent=2))
