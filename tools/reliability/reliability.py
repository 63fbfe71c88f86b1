#!/usr/bin/env python3
"""Plays the whole game many times over and counts the runs it loses.

    python3 tools/reliability/reliability.py [--only GROUP] [--jobs N] [--seeds N] [--keep] [--no-build]

Builds the game once (Release), then runs three groups of headless autoplay runs in parallel
processes, each with a timeout:

  seeds   full runs from start-up through Replay to Home on seeds 1..N (100): exit 0, no handler
          failure, the player never stuck, the run ends at the second load of the menu
  monkey  on every scene, minutes of random fingers (taps, drags, holds, two fingers, the back key,
          the app going away and coming back), then autoplay finishes the scene: exit 0, no handler
          failure, no soft-lock; the run ends at the scene's next load (or the exit dialog's Yes);
          seed by seed the ads are quick, offline, never open, or slow
  monkey-runs  full runs with 20 s of random fingers at the start of every scene: exit 0, no
          handler failure, never stuck, the run ends at the menu (or the exit dialog's Yes)
  ads     full runs under the ad faults (offline, no fill, slow loads, full-screen ads that fail to
          open, loads landing as scenes change): exit 0, every loading screen leaves within its
          time, nothing stuck

Prints one row per group: tried, survived, lost; then every lost run with its seed and reason
(exit code, handler failure, stuck, hang, stack trace, a loading screen that overstayed).
Exit code 0 when nothing was lost.
"""

import argparse
import concurrent.futures as cf
import json
import os
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
GAME = os.path.join(ROOT, "src", "PencilWorks", "bin", "Release", "net10.0", "PencilWorks")
TIMEOUT = 300

STACK_MARKS = ("   at ", "Unhandled exception", "--- End of")

# the loading screen fills its bar in 5 s of running frames; a full-screen ad may stand over it
# for as long as the player takes to close it
LOADING_GAME_SECONDS = 5.0
LOADING_REAL_SECONDS = 5.0 + 15.0


class Result:
    def __init__(self, group, name, ok, why=""):
        self.group, self.name, self.ok, self.why = group, name, ok, why


def read_trace(path):
    events = []
    try:
        with open(path, encoding="utf-8") as f:
            for line in f:
                line = line.strip()
                if line:
                    try:
                        events.append(json.loads(line))
                    except ValueError:
                        events.append({"ev": "bad-line", "text": line[:120]})
    except OSError:
        pass
    return events


def why_lost(code, err, events, expect_end=("until-scene",)):
    """The reason a run is lost, or None when it survived."""
    if code is None:
        return "hung (no end within the timeout)"
    stack = next((l.strip() for l in err.splitlines() if any(m in l for m in STACK_MARKS)), None)
    if stack:
        return "stack trace: " + stack[:200]
    failures = [e["msg"] for e in events if e.get("ev") == "log" and e.get("level") == "error" and " failed: " in e.get("msg", "")]
    if failures:
        return "exception: " + failures[0][:240]
    end = next((e.get("reason") for e in reversed(events) if e.get("ev") == "end"), None)
    if end == "stuck":
        stuck = next((e["msg"] for e in reversed(events) if e.get("ev") == "log" and "stuck" in e.get("msg", "")), "stuck")
        return "stuck: " + stuck[:240]
    if code != 0:
        return f"exit {code}, end {end}: " + " | ".join(err.strip().splitlines()[-2:])[:240]
    if end not in expect_end:
        return f"ended by {end}, not by {' or '.join(expect_end)}"
    return None


def loading_overstays(events, dt=1 / 60.0):
    """Each visit to the loading screen that took longer than its time (frames of dt seconds)."""
    bad = []
    start = None
    for e in events:
        if e.get("ev") == "scene":
            start = e if e.get("index") == 22 else None
        elif e.get("ev") == "load" and start is not None:
            game = e["t"] - start["t"]
            real = (e["f"] - start["f"]) * dt
            if game > LOADING_GAME_SECONDS + dt + 0.001 or real > LOADING_REAL_SECONDS:
                bad.append(f"loading screen from frame {start['f']} stayed {game:.2f} s of game time, {real:.2f} s in all")
            start = None
    if start is not None and events and events[-1].get("ev") == "end" and events[-1].get("reason") != "until-scene":
        bad.append(f"loading screen from frame {start['f']} never left")
    return bad


def play(work, name, args, timeout=TIMEOUT):
    """Runs the game headless with these arguments: (exit code or None, stderr, trace events)."""
    folder = os.path.join(work, name)
    os.makedirs(folder, exist_ok=True)
    trace = os.path.join(folder, "trace.jsonl")
    full = [GAME, "--headless", "--prefs", os.path.join(folder, "prefs.txt"), "--trace", trace] + args
    try:
        p = subprocess.run(full, capture_output=True, timeout=timeout)
        code, err = p.returncode, p.stderr.decode("utf-8", "replace")
    except subprocess.TimeoutExpired as e:
        code, err = None, (e.stderr or b"").decode("utf-8", "replace")
    events = read_trace(trace)
    if code == 0 and not (os.environ.get("PW_KEEP_TRACES")):
        os.remove(trace)
    return code, err, events


def full_run(seed, extra=()):
    return ["--autoplay", "--seed", str(seed), "--until-scene", "1:2", "--max-frames", "400000"] + list(extra)


# ============================================================== seeds

def seeds(work, jobs, count, minutes):
    def one(seed):
        code, err, events = play(work, f"seed-{seed}", full_run(seed))
        why = why_lost(code, err, events)
        if why is None and events:
            last_load = next((e for e in reversed(events) if e.get("ev") == "load"), None)
            if last_load is None or last_load.get("index") != 1:
                why = "the run did not end at the menu"
        return Result("seeds", f"seed {seed}", why is None, why or "")
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, range(1, count + 1)))


def monkey_runs(work, jobs, count, minutes):
    def one(seed):
        code, err, events = play(work, f"monkey-run-{seed}", full_run(seed, ["--monkey", "20", "--max-frames", "3000000"]))
        why = why_lost(code, err, events, expect_end=("until-scene", "quit"))
        return Result("monkey-runs", f"seed {seed}", why is None, why or "")
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, range(1, count + 1)))


# ============================================================== monkey

# a scene and the load that ends it once it is done: stages and the menu and the final scene go to
# the loading screen; the start-up scene opens the menu; the loading screen started on its own
# goes to the scene it was last given (none yet: the start-up scene)
MONKEY_SCENES = [(0, "1")] + [(s, "22") for s in range(1, 22)] + [(22, "0"), (23, "1")]


# the ads the monkey meets, by seed in turn: quick ones, none at all, none that open, slow ones
MONKEY_ADS = [["--ad-latency", "0.2"], ["--network", "offline"], ["--ads", "noopen"], ["--ad-latency", "10"]]


def monkey(work, jobs, count, minutes):
    cases = [(scene, until, seed) for scene, until in MONKEY_SCENES for seed in range(1, count + 1)]

    def one(case):
        scene, until, seed = case
        args = ["--scene", str(scene), "--monkey", str(int(minutes * 60)), "--autoplay", "--seed", str(seed),
                "--until-scene", until, "--max-frames", str(int((minutes * 60 + 900) * 60))] + MONKEY_ADS[seed % len(MONKEY_ADS)]
        code, err, events = play(work, f"monkey-{scene}-{seed}", args)
        why = why_lost(code, err, events, expect_end=("until-scene", "quit") if scene == 1 else ("until-scene",))
        return Result("monkey", f"scene {scene} seed {seed}", why is None, why or "")
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, cases))


# ============================================================== ads

AD_ROWS = [
    ("offline", ["--network", "offline"]),
    ("no fill", ["--ads", "nofill"]),
    ("10 s latency", ["--ad-latency", "10"]),
    ("full-screen ads fail to open", ["--ads", "noopen"]),
    # loads that take about as long as the loading screen (5 s), so their callbacks land in the
    # frames where it hands over to the next scene
    ("loads landing at the hand-over", ["--ad-latency", "4.95"]),
    ("loads landing one frame later", ["--ad-latency", "5.0167"]),
    ("no latency", ["--ad-latency", "0"]),
    # long frames: the bar passes the interstitial's moment and fills in one frame, so the ad opens
    # as the next scene is asked for
    ("long frames", ["--fixed-dt", "0.2"]),
]


def ads(work, jobs, count, minutes):
    cases = [(name, extra, seed) for name, extra in AD_ROWS for seed in range(1, count + 1)]

    def one(case):
        name, extra, seed = case
        code, err, events = play(work, f"ads-{name.replace(' ', '-')}-{seed}", full_run(seed, extra))
        why = why_lost(code, err, events)
        if why is None:
            dt = float(extra[extra.index("--fixed-dt") + 1]) if "--fixed-dt" in extra else 1 / 60.0
            over = loading_overstays(events, dt)
            if over:
                why = over[0] + (f" (and {len(over) - 1} more)" if len(over) > 1 else "")
        return Result("ads", f"{name}, seed {seed}", why is None, why or "")
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, cases))


GROUPS = [("seeds", seeds, 100), ("monkey", monkey, 3), ("monkey-runs", monkey_runs, 50), ("ads", ads, 5)]


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--only", help="one group: " + ", ".join(g for g, _, _ in GROUPS))
    ap.add_argument("--jobs", type=int, default=max(2, min(12, (os.cpu_count() or 4) - 2)))
    ap.add_argument("--seeds", type=int, help="seeds per case (seeds: 100, monkey: 3 per scene, monkey-runs: 50, ads: 5 per row)")
    ap.add_argument("--minutes", type=float, default=4.0, help="minutes of random fingers per monkey run (4)")
    ap.add_argument("--keep", action="store_true", help="keep the work folder (the traces of lost runs)")
    ap.add_argument("--no-build", action="store_true")
    a = ap.parse_args()

    if not a.no_build:
        b = subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "PencilWorks")], capture_output=True)
        if b.returncode != 0:
            print(b.stdout.decode()[-3000:])
            return 1
    work = tempfile.mkdtemp(prefix="pw-reliability-")
    started = time.time()
    rows, lost = [], []
    try:
        for name, group, count in GROUPS:
            if a.only and a.only != name:
                continue
            t0 = time.time()
            results = group(os.path.join(work, name), a.jobs, a.seeds or count, a.minutes)
            rows.append((name, len(results), sum(r.ok for r in results), sum(not r.ok for r in results), time.time() - t0))
            lost += [r for r in results if not r.ok]
    finally:
        if not a.keep:
            shutil.rmtree(work, ignore_errors=True)
        else:
            print("work folder:", work)

    print(f"\n{'group':<13}{'tried':>7}{'survived':>10}{'lost':>6}{'seconds':>9}")
    for name, tried, ok, bad, secs in rows:
        print(f"{name:<13}{tried:>7}{ok:>10}{bad:>6}{secs:>9.0f}")
    total = [sum(r[i] for r in rows) for i in range(1, 4)]
    print(f"{'all':<13}{total[0]:>7}{total[1]:>10}{total[2]:>6}{time.time() - started:>9.0f}")
    for r in lost:
        print(f"LOST [{r.group}] {r.name}: {r.why}")
    return 0 if not lost else 1


if __name__ == "__main__":
    sys.exit(main())
