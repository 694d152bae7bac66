#!/usr/bin/env python3
"""Start-up of the released game beside the developer build: time from launch to the first drawn frame.

Builds the release twice (./package, with and without ReadyToRun), unpacks both, and starts each of them
and `dotnet ThreeTapes.dll` (the Release build) in turn on a virtual screen, on the game's own content with
a script that quits at once. Each run reports its first-frame-presented trace record; the whole process's
CPU time and peak memory come from the kernel (wait4). Writes bench/results/startup.json and prints a table.

    python3 bench/startup.py [--runs N]
"""

import argparse
import json
import os
import platform
import shutil
import statistics
import subprocess
import tarfile
import tempfile
import time

from measure import VirtualScreen  # one virtual screen for every bench run

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(HERE)


def package(out, ready_to_run):
    args = [os.path.join(REPO, "package"), "--out", out] + ([] if ready_to_run else ["--no-ready-to-run"])
    subprocess.run(args, check=True, stdout=subprocess.DEVNULL)
    (archive,) = [f for f in os.listdir(out) if f.endswith(".tar.gz")]
    path = os.path.join(out, archive)
    with tarfile.open(path) as tar:
        tar.extractall(out, filter="tar")
    (root,) = [d for d in os.listdir(out) if os.path.isdir(os.path.join(out, d))]
    root = os.path.join(out, root)
    unpacked = sum(os.path.getsize(os.path.join(d, f)) for d, _, fs in os.walk(root) for f in fs)
    return {"launcher": os.path.join(root, "three-tapes"), "archiveBytes": os.path.getsize(path), "unpackedBytes": unpacked}


def run_once(command, display, work, index):
    trace = os.path.join(work, f"trace-{index}.jsonl")
    env = {"PATH": os.environ.get("PATH", "/usr/bin:/bin"), "HOME": os.path.join(work, "home"),
           "DISPLAY": f":{display}", "THREE_TAPES_AUDIO": "off"}
    args = command + ["--script", os.path.join(work, "quit.script"), "--trace", trace, "--ads", "none",
                      "--log", os.path.join(work, f"game-{index}.log")]
    launched = time.time() * 1000.0
    process = subprocess.Popen(args, env=env, cwd=work, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    _, status, usage = os.wait4(process.pid, 0)
    process.returncode = os.waitstatus_to_exitcode(status)
    if process.returncode != 0:
        raise SystemExit(f"bench: {' '.join(command)} exited with code {process.returncode} (see {work})")
    with open(trace) as f:
        first = next((json.loads(line) for line in f if '"first-frame-presented"' in line), None)
    if first is None:
        raise SystemExit(f"bench: {' '.join(command)} drew no frame (trace {trace})")
    return {"ms": first["unixMs"] - launched, "cpuMs": (usage.ru_utime + usage.ru_stime) * 1000.0,
            "maxRssMb": usage.ru_maxrss / 1024.0}


def summary(runs):
    ms = [r["ms"] for r in runs]
    return {"medianMs": round(statistics.median(ms), 1), "minMs": round(min(ms), 1), "maxMs": round(max(ms), 1),
            "cpuMs": round(statistics.median(r["cpuMs"] for r in runs), 1),
            "maxRssMb": round(statistics.median(r["maxRssMb"] for r in runs), 1)}


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--runs", type=int, default=7, help="runs of each build (default 7)")
    parser.add_argument("--results", default=os.path.join(HERE, "results"))
    options = parser.parse_args()

    dll = os.path.join(REPO, "src", "ThreeTapes", "bin", "Release", "net10.0", "ThreeTapes.dll")
    if not os.path.isfile(dll):
        raise SystemExit("bench: build in Release first (bench/run does)")
    work = tempfile.mkdtemp(prefix="three-tapes-startup-")
    try:
        print("bench: start-up: building the release with and without ReadyToRun...", flush=True)
        r2r = package(os.path.join(work, "r2r"), ready_to_run=True)
        jit = package(os.path.join(work, "jit"), ready_to_run=False)
        os.makedirs(os.path.join(work, "home"))
        with open(os.path.join(work, "quit.script"), "w") as f:
            f.write("wait 0.3\nquit\n")
        builds = {
            "packaged": [r2r["launcher"]],
            "packagedNoReadyToRun": [jit["launcher"]],
            "dotnetDll": ["dotnet", dll, "--content", os.path.join(REPO, "content")],
        }
        runs = {name: [] for name in builds}
        load_before = os.getloadavg()[0]
        with VirtualScreen() as screen:
            for name, command in builds.items():  # one unmeasured run each: the first start on a machine fills caches
                run_once(command, screen.number, work, f"warm-{name}")
            for i in range(options.runs):  # interleaved, so a burst of other work falls on all three alike
                for name, command in builds.items():
                    runs[name].append(run_once(command, screen.number, work, f"{name}-{i}"))
        result = {name: summary(r) for name, r in runs.items()}
        result["packaged"]["archiveMb"] = round(r2r["archiveBytes"] / 2**20, 1)
        result["packaged"]["unpackedMb"] = round(r2r["unpackedBytes"] / 2**20, 1)
        result["packagedNoReadyToRun"]["archiveMb"] = round(jit["archiveBytes"] / 2**20, 1)
        result["packagedNoReadyToRun"]["unpackedMb"] = round(jit["unpackedBytes"] / 2**20, 1)
        out = {
            "startupFirstFrame": result,
            "startupRuns": options.runs,
            "startupPackagedVsDll": round(result["packaged"]["medianMs"] / result["dotnetDll"]["medianMs"], 2),
            "startupLoadAverage": [round(load_before, 2), round(os.getloadavg()[0], 2)],
            "startupMachine": {"cores": os.cpu_count(), "python": platform.python_version()},
        }
    finally:
        shutil.rmtree(work, ignore_errors=True)

    os.makedirs(options.results, exist_ok=True)
    with open(os.path.join(options.results, "startup.json"), "w") as f:
        json.dump(out, f, indent=2)
        f.write("\n")
    print(f"bench: start-up to the first drawn frame, median of {options.runs} (min-max), whole-process CPU and peak memory:")
    for name, s in out["startupFirstFrame"].items():
        size = f"  archive {s['archiveMb']} MB" if "archiveMb" in s else ""
        print(f"  {name:22} {s['medianMs']:7.1f} ms ({s['minMs']:.0f}-{s['maxMs']:.0f})  CPU {s['cpuMs']:6.0f} ms  "
              f"RSS {s['maxRssMb']:5.0f} MB{size}")
    print(f"bench: packaged / dotnet dll = {out['startupPackagedVsDll']}; written to {os.path.join(options.results, 'startup.json')}")


if __name__ == "__main__":
    main()
