#!/usr/bin/env python3
"""What the player hears, measured by bench/Heard (the sound tests' runs and their reading of a recording).

The game plays episode 1 with its clips replaced by fixture clips (a sound like no other stretch of itself), in its
own window on a virtual screen, into a private PulseAudio server recorded from its null sink's monitor; each clip's
own sound is lined up with the recording half a second at a time. Figures: the gain error against the mapping
(volume / 100) at stored volumes 100, 50 and 20 for the first and the second clip of a scene (the median half
second, in dB), the loudest sample of both clips when muted (dBFS; -200 is exact silence), and the milliseconds of a
clip's opening never heard (its first 2.5 s, at the scene's start, a prepared clip, after an interstitial; and the
1.5 s after a pause in a clip's first seconds), with how far the opening was heard from the rest of the clip (a skip
or a stretch at the start). mpv plays the same clip into a server of its own as the peer.
"""
import json
import os
import subprocess
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
TOOL = os.path.join(HERE, "Heard", "bin", "Release", "net10.0", "ThreeTapes.Bench.Heard.dll")


def run(out):
    """Runs the tool (bench/run built it) and returns its figures, or None when it failed."""
    print("bench: what the player hears (six runs of the game, a few at a time, and mpv)...", flush=True)
    done = subprocess.run(["dotnet", TOOL, "--out", out])
    if done.returncode != 0 or not os.path.exists(out):
        print(f"bench: the sound figures failed (exit code {done.returncode})", file=sys.stderr)
        return None
    with open(out) as f:
        return json.load(f)


if __name__ == "__main__":
    print(json.dumps(run(sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "out", "heard.json")), indent=2))
