#!/usr/bin/env python3
"""Attacks the game from outside and counts what it survives.

    python3 tools/attack/attack.py [--only GROUP] [--jobs N] [--keep]

Builds the game once (Release), then runs these groups of cases, each with a timeout:

  command line    bad and odd command lines: exit 0, 1 or 2, no stack trace, no hang
  stored files    damaged and odd prefs and consent files: a short headless run exits 0, nothing
                  that is not a plain file is moved
  kills           kill -9 of autoplay runs and of a tight store writer at random moments: every
                  prefs and consent file left behind reads back whole, the last acknowledged value
                  survives
  broken content  content copies with one damage each: validate exits 1 naming the file, a run
                  exits 0 or 1 with a clear line
  window host     faults of the X server and the window under an X server of its own (needs Xvfb
                  and xdotool): exit 0 or 1 with a clear line, the trace ending with an end event
  cache tampering the window's cached rasters, art sizes and font atlas damaged (a flipped width,
                  a tripled size, a flipped pixel...): the window starts, and the next start finds
                  every entry made again
  non-file cache  pipes, devices, folders and link loops in place of cache entries and folders:
                  the window starts within its timeout and no device is written
  full disk       the cache folder on a small disk of its own (root: tmpfs), full, nearly full,
                  read-only, out of inodes: window and headless runs exit 0, no temporary files left
  art in window   hostile SVGs (deep, huge, huge pixel sizes, huge embedded images): validate
                  names the file, headless and window runs exit 1 with a clear line
  scene list      a scene of the list deleted, a folder, empty, without its controller or its
                  Next button: validate exits 1, a run ends cleanly
  shared store    several processes writing one prefs file at once while it is read: no key lost,
                  no write failed, the file never seen empty or partial
  unreadable      runs as the user nobody (root: setpriv) with files it cannot read: the prefs and
                  consent left untouched and said to be unreadable, content faults end with exit 1

Prints one row per group: tried, survived, lost, stack traces, hangs; then every lost case.
Exit code 0 when nothing was lost.
"""

import argparse
import concurrent.futures as cf
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
GAME = os.path.join(ROOT, "src", "PencilWorks", "bin", "Release", "net10.0", "PencilWorks")
TESTS = os.path.join(ROOT, "tests", "PencilWorks.Tests", "bin", "Release", "net10.0")
CONTENT = os.path.join(ROOT, "content")
TIMEOUT = 60

STACK_MARKS = ("   at ", "Unhandled exception", "--- End of", "X Error of failed request", "XIO:")


class Result:
    def __init__(self, group, name, ok, why="", stack=False, hang=False):
        self.group, self.name, self.ok, self.why, self.stack, self.hang = group, name, ok, why, stack, hang


def run(args, env=None, timeout=TIMEOUT, cwd=None):
    """(exit code or None on a hang, stdout, stderr)"""
    full_env = dict(os.environ)
    full_env.pop("DISPLAY", None)
    if env:
        for k, v in env.items():
            if v is None:
                full_env.pop(k, None)
            else:
                full_env[k] = v
    try:
        p = subprocess.run(args, env=full_env, cwd=cwd, capture_output=True, timeout=timeout)
        return p.returncode, p.stdout.decode("utf-8", "replace"), p.stderr.decode("utf-8", "replace")
    except subprocess.TimeoutExpired as e:
        out = (e.stdout or b"").decode("utf-8", "replace")
        err = (e.stderr or b"").decode("utf-8", "replace")
        return None, out, err


def has_stack(text):
    return any(m in text for m in STACK_MARKS)


def judge(group, name, code, out, err, allowed=(0, 1, 2), extra=None):
    if code is None:
        return Result(group, name, False, "hung", hang=True)
    if has_stack(err) or has_stack(out):
        return Result(group, name, False, "stack trace: " + first_stack(err + out), stack=True)
    if code not in allowed:
        return Result(group, name, False, f"exit {code}: {last_lines(err)}")
    if code != 0 and not any(l.startswith("error:") for l in err.splitlines()) and "problem" not in out:
        return Result(group, name, False, f"exit {code} without an error line: {last_lines(err)}")
    if extra:
        why = extra(code, out, err)
        if why:
            return Result(group, name, False, why)
    return Result(group, name, True)


def first_stack(text):
    for line in text.splitlines():
        if any(m in line for m in STACK_MARKS):
            return line.strip()[:160]
    return ""


def last_lines(text, n=2):
    return " | ".join(text.strip().splitlines()[-n:])[:240]


# ============================================================== the places

class Places:
    """Odd things on disk every group can point at."""

    def __init__(self, base):
        self.base = base
        self.folder = os.path.join(base, "a-folder")
        os.makedirs(self.folder)
        self.file = os.path.join(base, "a-file")
        with open(self.file, "w") as f:
            f.write("plain\n")
        self.fifo = os.path.join(base, "a-fifo")
        os.mkfifo(self.fifo)
        self.loop = os.path.join(base, "a-loop")
        os.symlink(self.loop, self.loop)
        self.dangling = os.path.join(base, "a-dangling")
        os.symlink(os.path.join(base, "nowhere", "x"), self.dangling)

    def paths(self):
        return {
            "folder": self.folder,
            "under-a-file": os.path.join(self.file, "x"),
            "fifo": self.fifo,
            "/dev/null": "/dev/null",
            "/dev/zero": "/dev/zero",
            "/dev/full": "/dev/full",
            "missing-folder": os.path.join(self.base, "no", "such", "place", "x"),
            "too-long": os.path.join(self.base, "x" * 5000),
            "long-name": os.path.join(self.base, "y" * 300),
            "symlink-loop": self.loop,
            "dangling-link": self.dangling,
            "weird-chars": os.path.join(self.base, "ü ✏️ \t*?[]\\\"'$(x)"),
            "newline": os.path.join(self.base, "a\nb"),
            "/proc": "/proc/self/status",
            "root": "/",
        }


# ============================================================== command line

def command_line_cases(places, prefs_dir):
    cases = []
    def prefs():
        return os.path.join(tempfile.mkdtemp(dir=prefs_dir), "p.txt")
    base = lambda: ["--headless", "--scene", "1", "--max-frames", "30", "--prefs", prefs()]

    for a in (["--bogus"], ["-h"], ["--help"], ["-"], ["--"], ["validate", "extra"], ["--headless", "--headless"],
              ["--scene"], ["--trace"], ["--max-frames"], ["--watch"], ["--network", "sometimes"], ["--ads", "always"],
              ["--at-frame", "5"], ["--headless", "--screenshot", "x.png"], ["--headless", "--screenshot-tour", "d"],
              ["--scene", "nosuchscene"], ["--scene", "999"], ["--scene", "-1"], ["--scene", "2.5"],
              ["--until-scene", "2:0"], ["--until-scene", "2:x"], ["--until-scene", "1:2:3"], ["--watch", ",,,"],
              ["--scene", "\x1b[31m"], ["--scene", "🙂"]):
        cases.append(("args " + repr(a), base() + a if a[:1] != ["validate"] else a))

    for opt in ("--max-frames", "--fixed-dt", "--seed", "--ad-latency", "--until-scene", "--scene"):
        for v in ("", " ", "abc", "-1", "0", "1e-30", "NaN", "Infinity", "-Infinity", "99999999999999999999", "0x10",
                  "1,5", "1e309"):
            cases.append((f"{opt} {v!r}", base() + [opt, v]))

    for opt in ("--trace", "--input", "--prefs", "--content"):
        for kind, path in places.paths().items():
            args = ["--headless", "--scene", "1", "--max-frames", "30"]
            if opt != "--prefs":
                args += ["--prefs", prefs()]
            cases.append((f"{opt} {kind}", args + [opt, path]))
    for kind, path in list(places.paths().items())[:6]:
        cases.append((f"validate --content {kind}", ["validate", "--content", path]))
    # a window without a display, and the screenshot options, say so in one line
    for a in ([], ["--screenshot", places.folder], ["--screenshot-tour", places.file], ["--scene", "1"]):
        cases.append((f"window {a!r} without a display", ["--prefs", prefs()] + a))
    # the environment: no home, a home that is a file, no config folder
    env_cases = []
    for env in ({"HOME": places.file, "XDG_CONFIG_HOME": None}, {"HOME": None, "XDG_CONFIG_HOME": None},
                {"HOME": "/", "XDG_CONFIG_HOME": places.fifo}, {"XDG_CONFIG_HOME": os.path.join(places.file, "c")},
                {"XDG_CONFIG_HOME": "relative/dir"}, {"HOME": places.folder, "XDG_CONFIG_HOME": "/dev/null"}):
        env_cases.append((f"env {env}", ["--headless", "--scene", "0", "--autoplay", "--max-frames", "600"], env))
    return [(n, a, None) for n, a in cases] + env_cases


def command_line(places, work, jobs):
    prefs_dir = os.path.join(work, "cli-prefs")
    os.makedirs(prefs_dir)
    cases = command_line_cases(places, prefs_dir)

    def one(case):
        name, args, env = case
        code, out, err = run([GAME] + args, env=env)
        def once(code, out, err):
            if env is None:
                return None
            memory = [l for l in err.splitlines() if "in memory" in l]
            return None if len(memory) <= 1 else f"said {len(memory)} times that it keeps its settings in memory"
        return judge("command line", name, code, out, err, extra=once)
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, cases))


# ============================================================== stored files

PREFS_HEADER = "pencilworks-prefs 1"
CONSENT_HEADER = "pencilworks-ad-consent 1"


def stored_cases(places):
    big = "x=1\n" * 200000
    prefs = {
        "empty": "", "garbage": "\x00\x01garbage\xff", "truncated": PREFS_HEADER + "\nrated=1\nen",
        "no end": PREFS_HEADER + "\nrated=1\n", "wrong header": "pencilworks-prefs 2\nend\n",
        "bad number": PREFS_HEADER + "\nrated=x\nend\n", "huge number": PREFS_HEADER + "\nrated=99999999999999\nend\n",
        "huge file": PREFS_HEADER + "\n" + big + "end\n", "lines after end": PREFS_HEADER + "\nend\nx=1\n",
        "crlf": PREFS_HEADER + "\r\nrated=1\r\nend\r\n", "no key": PREFS_HEADER + "\n=1\nend\n",
        "utf-16": (PREFS_HEADER + "\nend\n").encode("utf-16"), "binary": bytes(range(256)) * 40,
        "only header": PREFS_HEADER, "fine": PREFS_HEADER + "\nrateUsCheck=1\nPolicyOff=1\nend\n",
        "negative": PREFS_HEADER + "\nrated=-5\nend\n", "very long key": PREFS_HEADER + "\n" + "k" * 70000 + "=1\nend\n",
    }
    consent = {
        "empty": "", "garbage": "\xff\xfe\x00", "two statuses": CONSENT_HEADER + "\nstatus=NotRequired,Required\nend\n",
        "number": CONSENT_HEADER + "\nstatus=2\nend\n", "lower case": CONSENT_HEADER + "\nstatus=obtained\nend\n",
        "no end": CONSENT_HEADER + "\nstatus=Obtained\n", "wrong header": "pencilworks-ad-consent 9\nstatus=Obtained\nend\n",
        "huge": CONSENT_HEADER + "\nstatus=" + "A" * 200000 + "\nend\n", "extra line": CONSENT_HEADER + "\nstatus=Obtained\nend\nmore\n",
        "fine": CONSENT_HEADER + "\nstatus=Obtained\nend\n", "spaces": CONSENT_HEADER + "\nstatus= Obtained \nend\n",
        "binary": bytes(range(256)) * 10,
    }
    cases = [("prefs " + k, {"prefs": v}) for k, v in prefs.items()]
    cases += [("consent " + k, {"consent": v}) for k, v in consent.items()]
    for kind in ("folder", "fifo", "/dev/zero", "/dev/null", "symlink-loop", "dangling-link", "symlink-to-folder"):
        cases.append((f"prefs is a {kind}", {"prefs-kind": kind}))
        cases.append((f"consent is a {kind}", {"consent-kind": kind}))
    cases.append(("prefs named x.ad-consent", {"prefs-name": "x.ad-consent"}))
    cases.append(("prefs and consent both garbage", {"prefs": "zz", "consent": "zz"}))
    return cases


def make_odd(path, kind, places):
    if kind == "folder":
        os.makedirs(path)
    elif kind == "fifo":
        os.mkfifo(path)
    elif kind in ("/dev/zero", "/dev/null"):
        os.symlink(kind, path)
    elif kind == "symlink-loop":
        os.symlink(path, path)
    elif kind == "dangling-link":
        os.symlink(path + "-nowhere/x", path)
    elif kind == "symlink-to-folder":
        os.symlink(places.folder, path)


def kind_of(path):
    if os.path.islink(path):
        return "link:" + os.readlink(path)
    if not os.path.exists(path):
        return "missing"
    if os.path.isdir(path):
        return "folder"
    import stat
    m = os.stat(path).st_mode
    return "file" if stat.S_ISREG(m) else f"special:{stat.S_IFMT(m)}"


def stored_files(places, work, jobs):
    def one(case):
        name, how = case
        d = tempfile.mkdtemp(dir=work, prefix="stored-")
        prefs = os.path.join(d, how.get("prefs-name", "prefs.txt"))
        stem = os.path.splitext(prefs)[0]
        consent = (prefs + ".ad-consent") if prefs.endswith(".ad-consent") else stem + ".ad-consent"
        for key, path in (("prefs", prefs), ("consent", consent)):
            if key in how:
                data = how[key]
                with open(path, "wb") as f:
                    f.write(data if isinstance(data, bytes) else data.encode("utf-8", "surrogateescape"))
            if key + "-kind" in how:
                make_odd(path, how[key + "-kind"], places)
        odd_before = {p: kind_of(p) for p in (prefs, consent) if kind_of(p) not in ("missing", "file")}
        # a file --prefs names that does not begin as a prefs file is someone else's: refused, left as it is
        data = how.get("prefs")
        raw = (data if isinstance(data, bytes) else (data or "").encode("utf-8", "surrogateescape"))
        foreign = bool(raw) and not (raw.startswith(PREFS_HEADER.encode()) and raw[len(PREFS_HEADER):len(PREFS_HEADER) + 1] in (b"", b"\n", b"\r"))
        code, out, err = run([GAME, "--headless", "--scene", "1", "--max-frames", "300", "--prefs", prefs])
        if foreign:
            def left_alone(code, out, err):
                with open(prefs, "rb") as f:
                    return None if f.read() == raw else "the file was changed"
            return judge("stored files", name + " (refused)", code, out, err, allowed=(2,), extra=left_alone)
        def untouched(code, out, err):
            for p, k in odd_before.items():
                # a link to nowhere may be replaced by the file the game writes; anything else stays
                if kind_of(p) != k and not ("nowhere" in k and kind_of(p) == "file"):
                    return f"{os.path.basename(p)} was {k}, now {kind_of(p)}"
            return None
        r = judge("stored files", name, code, out, err, allowed=(0,), extra=untouched)
        # the run itself, and a second run over what the first left
        if r.ok:
            code, out, err = run([GAME, "--headless", "--scene", "0", "--autoplay", "--max-frames", "600", "--prefs", prefs])
            r = judge("stored files", name + " (second run)", code, out, err, allowed=(0,), extra=untouched)
        return r
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, stored_cases(places)))


# ============================================================== kills

def reads_whole(path, header, consent=False):
    """None when the file is absent or whole, else what is wrong."""
    if not os.path.exists(path):
        return None
    with open(path, "rb") as f:
        text = f.read().decode("utf-8", "replace")
    lines = text.split("\n")
    if not lines or lines[0] != header:
        return f"{os.path.basename(path)}: header {lines[0][:40]!r}"
    body = [l for l in lines[1:] if l != ""]
    if not body or body[-1] != "end":
        return f"{os.path.basename(path)}: no end line"
    for l in body[:-1]:
        if consent:
            if not l.startswith("status="):
                return f"{os.path.basename(path)}: line {l[:40]!r}"
        elif "=" not in l or not l.rsplit("=", 1)[1].lstrip("-").isdigit():
            return f"{os.path.basename(path)}: line {l[:40]!r}"
    return None


def kills(places, work, jobs, rounds=200, writer_rounds=100):
    rng = random.Random(7)
    plays = [(i, rng.uniform(0.05, 2.5)) for i in range(rounds)]

    def play(case):
        i, after = case
        d = tempfile.mkdtemp(dir=work, prefix="kill-")
        prefs = os.path.join(d, "prefs.txt")
        p = subprocess.Popen([GAME, "--headless", "--autoplay", "--scene", "0", "--max-frames", "5000", "--fixed-dt", "0.05",
                              "--ad-latency", "0.01", "--prefs", prefs, "--trace", os.path.join(d, "t.jsonl")],
                             stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(after)
        p.send_signal(signal.SIGKILL)
        p.wait()
        why = reads_whole(prefs, PREFS_HEADER) or reads_whole(os.path.join(d, "prefs.ad-consent"), CONSENT_HEADER, consent=True)
        # the trace's lines up to the last flushed frame are whole
        trace = os.path.join(d, "t.jsonl")
        if not why and os.path.exists(trace):
            with open(trace, "rb") as f:
                lines = f.read().split(b"\n")
            for l in lines[:-1]:
                try:
                    json.loads(l)
                except ValueError:
                    why = f"trace line {l[:60]!r} is not whole"
                    break
        return Result("kills", f"play killed after {after:.2f} s", why is None, why or "")

    runtimeconfig = os.path.join(TESTS, "PencilWorks.Tests.runtimeconfig.json")
    writer_dll = os.path.join(TESTS, "PencilWorks.Tests.dll")
    writes = [(i, rng.uniform(0.3, 1.5)) for i in range(writer_rounds)]

    def write(case):
        i, after = case
        d = tempfile.mkdtemp(dir=work, prefix="writer-")
        prefs = os.path.join(d, "prefs.txt")
        p = subprocess.Popen(["dotnet", "exec", "--runtimeconfig", runtimeconfig, writer_dll, "store-writer", prefs],
                             stdout=subprocess.PIPE, stderr=subprocess.DEVNULL)
        os.set_blocking(p.stdout.fileno(), False)
        got = b""
        end = time.time() + after
        while time.time() < end:
            try:
                chunk = p.stdout.read()
                if chunk:
                    got += chunk
            except BlockingIOError:
                pass
            time.sleep(0.005)
        p.send_signal(signal.SIGKILL)
        p.wait()
        # what it wrote before the kill and was not read yet is still in the pipe: acknowledged too
        os.set_blocking(p.stdout.fileno(), True)
        got += p.stdout.read() or b""
        acked = [int(l) for l in got.split(b"\n")[:-1] if l.strip().isdigit()]
        last = acked[-1] if acked else 0
        why = reads_whole(prefs, PREFS_HEADER)
        if not why and os.path.exists(prefs):
            with open(prefs) as f:
                values = dict(l.split("=", 1) for l in f.read().split("\n")[1:] if "=" in l)
            kept = int(values.get("counter", "0"))
            if kept < last or kept > last + 1:
                why = f"counter {kept} after {last} acknowledged"
        elif not why and last > 0:
            why = f"no file after {last} acknowledged writes"
        return Result("kills", f"writer killed after {after:.2f} s ({last} writes)", why is None, why or "")

    with cf.ThreadPoolExecutor(jobs) as pool:
        results = list(pool.map(play, plays))
        if os.path.exists(writer_dll):
            results += list(pool.map(write, writes))
        else:
            print(f"(the store writer is not built at {writer_dll}: its kills are left out)")
    return results


# ============================================================== broken content

def content_damages():
    d = []
    s2 = "scenes/02-tree-cutting.yaml"
    s1 = "scenes/01-menu.yaml"

    def edit(path, old, new, count=1):
        return ("edit", path, old, new, count)

    d += [
        ("a bad key", edit(s2, "    pos: [2.33, 0, 5]\n", "    pos: [2.33, 0, 5]\n    colour: red\n"), 2),
        ("bad YAML (a tab)", edit(s2, "  - name: Forest\n", "  - name: Forest\n\t  bad: [\n"), 2),
        ("bad YAML (an open bracket)", edit(s2, "pos: [2.33, 0, 5]", "pos: [2.33, 0, 5"), 2),
        ("a missing art file", ("delete", "art/wood/forest.svg"), 2),
        ("art named that is not there", edit(s2, "art: wood/forest", "art: wood/no-such-art"), 2),
        ("a huge number", edit(s2, "pos: [2.33, 0, 5]", "pos: [1e300, 0, 5]"), 2),
        ("not a number", edit(s2, "pos: [2.33, 0, 5]", "pos: [abc, 0, 5]"), 2),
        ("NaN", edit(s2, "pos: [2.33, 0, 5]", "pos: [.nan, 0, 5]"), 2),
        ("infinity", edit(s2, "pos: [2.33, 0, 5]", "pos: [.inf, 0, 5]"), 2),
        ("a missing prefab", edit(s2, "prefab: stage-camera", "prefab: no-such-prefab"), 2),
        ("an unknown behaviour", edit(s2, "  - name: Forest\n", "  - name: Forest\n    behaviours:\n      - NoSuchBehaviour: {}\n"), 2),
        ("the scene name missing", edit(s2, "scene: 2TreeCutting\n", ""), 2, "accepted"),
        ("two scenes of one name", edit(s1, "scene: ", "scene: 2TreeCutting #", 1), 2),
        ("an empty scene file", ("write", s2, ""), 2),
        ("a binary scene file", ("write", s2, bytes(range(256)) * 50), 2),
        ("a scene file that is a folder", ("folder", s2), 2, "accepted"),
        ("a scene file that is a fifo", ("fifo", s2), 2),
        ("a huge scene file", ("write", s2, "scene: Big\nnodes:\n" + "  - name: N\n" * 2000000), 2),
        ("deep nesting", ("write", s2, "scene: Deep\nnodes:\n  - " + "{ name: N, children: [" * 5000 + "]}" * 5000 + "\n"), 2),
        ("an alias bomb", ("write", s2, "scene: Bomb\na: &a [x,x,x,x,x,x,x,x,x,x]\n" + "".join(
            f"{chr(98 + i)}: &{chr(98 + i)} [" + ",".join([f"*{chr(97 + i)}"] * 10) + "]\n" for i in range(8)) + "nodes: []\n"), 2),
        ("a broken SVG", ("write", "art/wood/forest.svg", "<svg><g><rect width="), 2),
        ("an empty SVG", ("write", "art/wood/forest.svg", ""), 2),
        ("an SVG that is not XML", ("write", "art/wood/forest.svg", bytes(range(256)) * 10), 2),
        ("an SVG with an external href", ("write", "art/wood/forest.svg",
            '<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="10" height="10">'
            '<image xlink:href="file:///etc/passwd" width="10" height="10"/></svg>'), 2),
        ("an SVG with an http href", ("write", "art/wood/forest.svg",
            '<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="http://example.invalid/x.png" width="10" height="10"/></svg>'), 2),
        ("an SVG with an entity bomb", ("write", "art/wood/forest.svg",
            '<?xml version="1.0"?><!DOCTYPE s [<!ENTITY a "aaaaaaaaaa">' + "".join(
                f'<!ENTITY {chr(98 + i)} "' + f"&{chr(97 + i)};" * 10 + '">' for i in range(8)) + ']><svg xmlns="http://www.w3.org/2000/svg"><text>&i;</text></svg>'), 2),
        ("an SVG of giant size", ("write", "art/wood/forest.svg",
            '<svg xmlns="http://www.w3.org/2000/svg" width="100000000" height="100000000"><rect width="10" height="10"/></svg>'), 2),
        ("an art file that is a folder", ("folder", "art/wood/forest.svg"), 2),
        ("a broken sound recipe", ("write", "sounds/click.yaml", "layers:\n  - osc: sine\n    freq: [\n"), 1),
        ("a sound of an unknown oscillator", edit("sounds/click.yaml", "osc: sine ", "osc: kazoo "), 1),
        ("a sound of negative length", edit("sounds/click.yaml", "length: 0.03", "length: -5"), 1),
        ("a sound hours long", edit("sounds/click.yaml", "length: 0.03", "length: 100000"), 1),
        ("a sound of huge frequency", edit("sounds/click.yaml", "freq: 1250", "freq: 1e308"), 1),
        ("an empty sound", ("write", "sounds/click.yaml", ""), 1),
        ("a sound recipe that is a folder", ("folder", "sounds/click.yaml"), 1),
        ("no scenes folder", ("delete-dir", "scenes"), 1),
        ("no art folder", ("delete-dir", "art"), 2),
        ("no sounds folder", ("delete-dir", "sounds"), 1),
        ("scenes is a file", ("file-for-dir", "scenes"), 1),
        ("a prefab that includes itself", ("write", "scenes/prefabs/stage-camera.yaml", "nodes:\n  - prefab: stage-camera\n"), 2),
        ("a broken prefab", ("write", "scenes/prefabs/stage-camera.yaml", "nodes: [\n"), 2),
        ("a prefab that is binary", ("write", "scenes/prefabs/stage-camera.yaml", bytes(range(256)) * 4), 2),
        ("a negative size", edit(s2, "size: [24, 1.6]", "size: [-24, 1.6]"), 2),
        ("a zero size", edit(s2, "size: [24, 1.6]", "size: [0, 0]"), 2, "accepted"),
        ("a huge mass", edit(s2, "mass: 10", "mass: 1e39"), 2),
        ("a negative mass", edit(s2, "mass: 10", "mass: -10"), 2),
        ("a bad colour", edit(s2, 'color: "#FFFFFF00"', 'color: "#GGG"'), 2),
        ("a bad body kind", edit(s2, "kind: Dynamic", "kind: Floaty"), 2),
        ("a bad shape", edit(s2, "shape: Box", "shape: Hexagon"), 2),
        ("a bad sorting order", edit(s2, "sortingOrder: 0 }", "sortingOrder: 1e40 }"), 2),
        ("a node without a name", edit(s2, "  - name: Bush1\n", "  - pos: [0, 0, 0]\n"), 2),
        ("a duplicate key", edit(s2, "    pos: [2.33, 0, 5]\n", "    pos: [2.33, 0, 5]\n    pos: [1, 1, 1]\n"), 2),
        ("a vector of two", edit(s2, "pos: [2.33, 0, 5]", "pos: [2.33, 0]"), 2, "accepted"),
        ("a vector of strings", edit(s2, "pos: [2.33, 0, 5]", "pos: [a, b, c]"), 2),
        ("control characters", edit(s2, "name: Forest", "name: \"Fo\\u0000rest\\u001b\""), 2, "accepted"),
    ]
    return d


def apply_damage(root, damage, places):
    what = damage[0]
    if what == "edit":
        _, path, old, new, count = damage
        p = os.path.join(root, path)
        with open(p, encoding="utf-8") as f:
            text = f.read()
        if old not in text:
            raise RuntimeError(f"{path}: {old!r} is not there")
        with open(p, "w", encoding="utf-8") as f:
            f.write(text.replace(old, new, count))
        return path
    _, path, *rest = damage
    p = os.path.join(root, path)
    if what == "write":
        data = rest[0]
        with open(p, "wb") as f:
            f.write(data if isinstance(data, bytes) else data.encode("utf-8"))
    elif what == "delete":
        os.remove(p)
    elif what == "delete-dir":
        shutil.rmtree(p)
    elif what == "folder":
        os.remove(p)
        os.makedirs(p)
    elif what == "fifo":
        os.remove(p)
        os.mkfifo(p)
    elif what == "file-for-dir":
        shutil.rmtree(p)
        with open(p, "w") as f:
            f.write("x")
    return path


def broken_content(places, work, jobs):
    def one(case):
        name, damage, scene, accepted = case
        root = tempfile.mkdtemp(dir=work, prefix="content-")
        content = os.path.join(root, "content")
        shutil.copytree(CONTENT, content)
        path = apply_damage(content, damage, places)
        stem = os.path.basename(path)
        code, out, err = run([GAME, "validate", "--content", content])
        def named(code, out, err):
            if accepted and code == 0:
                return None  # not damage to the game: it has a meaning or a fallback for it
            if code != 1:
                return f"validate exit {code}: {last_lines(out)}"
            if stem not in out and os.path.basename(os.path.dirname(path)) not in out:
                return f"validate does not name {stem}: {last_lines(out)}"
            return None
        r = judge("broken content", name + " (validate)", code, out, err, allowed=(0, 1), extra=named)
        if not r.ok:
            return r
        code, out, err = run([GAME, "--headless", "--scene", str(scene), "--max-frames", "120", "--autoplay",
                              "--content", content, "--prefs", os.path.join(root, "p.txt")])
        # a damage that takes the scene out of the list makes --scene a bad command line
        gone = code == 2 and "the content has no scene" in err
        return judge("broken content", name + " (run)", code, out, err, allowed=(0, 1, 2) if gone else (0, 1))
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, [(c[0], c[1], c[2], len(c) > 3) for c in content_damages()]))


# ============================================================== window host

class XServer:
    def __init__(self, extra=()):
        r, w = os.pipe()
        self.proc = subprocess.Popen(["Xvfb", "-displayfd", str(w), "-screen", "0", "1600x1000x24", "-nolisten", "tcp", *extra],
                                     pass_fds=(w,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        os.close(w)
        with os.fdopen(r) as f:
            self.display = ":" + f.readline().strip()

    def stop(self):
        if self.proc.poll() is None:
            self.proc.kill()
        self.proc.wait()


def xdotool(display, *args):
    return subprocess.run(["xdotool", *args], env=dict(os.environ, DISPLAY=display), capture_output=True, timeout=20)


def window_cases(places):
    def kill_server(x, p):
        x.stop()

    def windowkill(x, p):
        xdotool(x.display, "search", "--name", "PencilWorks", "windowkill")

    def windowclose(x, p):
        xdotool(x.display, "search", "--name", "PencilWorks", "windowclose")

    def resize(w, h):
        def f(x, p):
            xdotool(x.display, "search", "--name", "PencilWorks", "windowsize", str(w), str(h))
            time.sleep(1)
            p.send_signal(signal.SIGINT)
        return f

    def minimise(x, p):
        xdotool(x.display, "search", "--name", "PencilWorks", "windowminimize")
        time.sleep(1)
        xdotool(x.display, "search", "--name", "PencilWorks", "windowmap")
        time.sleep(1)
        windowclose(x, p)

    def focus_away(x, p):
        xdotool(x.display, "search", "--name", "PencilWorks", "windowunmap")
        time.sleep(0.5)
        xdotool(x.display, "search", "--name", "PencilWorks", "windowmap")
        time.sleep(0.5)
        kill_server(x, p)

    def clicks(x, p):
        xdotool(x.display, "search", "--name", "PencilWorks", "mousemove", "--window", "%1", "600", "400")
        for _ in range(40):
            xdotool(x.display, "click", "1")
        windowkill(x, p)

    def f11(x, p):
        for _ in range(12):
            xdotool(x.display, "search", "--name", "PencilWorks", "key", "--window", "%1", "F11")
        time.sleep(0.5)
        windowclose(x, p)

    # (name, extra args, env, seconds before the fault, the fault, exit codes, end event expected)
    return [
        ("the X server killed", [], {}, 4, kill_server, (1,), True),
        ("the window killed (windowkill)", [], {}, 4, windowkill, (1,), True),
        ("the window destroyed (windowclose)", [], {}, 4, windowclose, (1,), True),
        ("resized tiny, then interrupted", [], {}, 4, resize(1, 1), (1,), True),
        ("resized huge, then interrupted", [], {}, 4, resize(8000, 6000), (1,), True),
        ("minimised and restored", [], {}, 4, minimise, (1,), True),
        ("unmapped and mapped (focus lost)", [], {}, 4, focus_away, (1,), True),
        ("quick clicks", ["--scene", "1"], {}, 4, clicks, (1,), True),
        ("F11 toggled fast", [], {}, 4, f11, (1,), True),
        ("closed during the consent form", ["--scene", "0", "--network", "online"], {}, 1.5, windowclose, (1,), True),
        ("the server killed during a scene load", ["--scene", "0", "--autoplay"], {}, 2.5, kill_server, (1,), True),
        ("no sound device", [], {"ALSA_CONFIG_PATH": places.file, "PULSE_SERVER": "unix:/nonexistent"}, 4, windowclose, (1,), True),
        ("an art cache that cannot be written", [], {"XDG_CACHE_HOME": os.path.join(places.file, "cache")}, 4, windowclose, (1,), True),
        ("a screenshot run", ["--screenshot", "{dir}/s.png", "--at-frame", "20"], {}, None, None, (0,), True),
    ]


def window_host(places, work, jobs):
    results = []
    if not shutil.which("Xvfb") or not shutil.which("xdotool"):
        print("(the window host group needs Xvfb and xdotool: left out)")
        return results
    # DISPLAY pointing nowhere, and no DISPLAY at all
    for name, env in (("DISPLAY pointing nowhere", {"DISPLAY": ":4242"}), ("DISPLAY empty", {"DISPLAY": ""})):
        code, out, err = run([GAME, "--prefs", os.path.join(work, "w-none.txt")], env=env)
        results.append(judge("window host", name, code, out, err, allowed=(1,)))
    # an X server that takes the connection but offers no GL (the window library cannot make a context)
    x = XServer(["-extension", "GLX"])
    try:
        code, out, err = run([GAME, "--prefs", os.path.join(work, "w-noglx.txt")], env={"DISPLAY": x.display})
        results.append(judge("window host", "an X server without GLX", code, out, err, allowed=(1,)))
    finally:
        x.stop()

    def one(case):
        name, extra, env, before, fault, codes, ends = case
        d = tempfile.mkdtemp(dir=work, prefix="window-")
        trace = os.path.join(d, "t.jsonl")
        x = XServer()
        try:
            args = [GAME, "--prefs", os.path.join(d, "p.txt"), "--trace", trace] + [a.replace("{dir}", d) for a in extra]
            e = dict(os.environ, DISPLAY=x.display, **env)
            p = subprocess.Popen(args, env=e, stdout=subprocess.PIPE, stderr=subprocess.PIPE)
            if fault:
                time.sleep(before)
                if p.poll() is None:
                    fault(x, p)
            try:
                out, err = p.communicate(timeout=40)
                code = p.returncode
            except subprocess.TimeoutExpired:
                p.kill()
                out, err = p.communicate()
                code = None
            out, err = out.decode("utf-8", "replace"), err.decode("utf-8", "replace")

            def ended(code, out, err):
                if not ends:
                    return None
                try:
                    with open(trace) as f:
                        last = json.loads(f.read().strip().split("\n")[-1])
                except (OSError, ValueError, IndexError):
                    return "the trace has no last line"
                return None if last.get("ev") == "end" else f"the trace ends with {last.get('ev')}"
            if code is not None and code < 0 and -code in (signal.SIGINT,) and not ends:
                code = 130
            return judge("window host", name, code, out, err, allowed=codes, extra=ended)
        finally:
            x.stop()
    with cf.ThreadPoolExecutor(max(1, min(3, jobs))) as pool:
        results += list(pool.map(one, window_cases(places)))
    return results


# ============================================================== shared by the groups below

WINDOW_SHOT = ["--scene", "2", "--screenshot", "{dir}/shot.png", "--at-frame", "20"]
ALSA_NULL = "pcm.!default { type null }\nctl.!default { type null }\n"


class SharedX:
    """One X server for a group's window runs (each run is its own client)."""

    def __init__(self):
        self.x = XServer() if shutil.which("Xvfb") else None

    def env(self):
        return {"DISPLAY": self.x.display} if self.x else None

    def stop(self):
        if self.x:
            self.x.stop()


def window_run(x, d, cache, extra=(), content=None, env=None, timeout=TIMEOUT):
    """A screenshot run of the window with its cache folder at `cache`: (code, out, err)."""
    alsa = os.path.join(d, "alsa.conf")
    with open(alsa, "w") as f:
        f.write(ALSA_NULL)
    args = [GAME, "--prefs", os.path.join(d, "p.txt")] + [a.replace("{dir}", d) for a in (list(extra) or WINDOW_SHOT)]
    if content:
        args += ["--content", content]
    e = dict(x.env() or {}, XDG_CACHE_HOME=cache, ALSA_CONFIG_PATH=alsa)
    e.update(env or {})
    return run(args, env=e, timeout=timeout)


def cache_files(cache):
    """The game's cache entries under a cache folder, by kind."""
    root = os.path.join(cache, "PencilWorks")
    found = {"raster": [], "sizes": [], "font": []}
    for dirpath, _, files in os.walk(root):
        for n in files:
            p = os.path.join(dirpath, n)
            if n.endswith(".raster"):
                found["raster"].append(p)
            elif n.endswith(".font"):
                found["font"].append(p)
            elif n == "art-sizes.txt":
                found["sizes"].append(p)
    return found


def temps_under(path):
    left = []
    for dirpath, _, files in os.walk(path):
        left += [os.path.join(dirpath, n) for n in files if n.endswith(".tmp")]
    return left


def warm_cache(x, work):
    """A cache folder filled by one window run (rasters, art sizes, the font's atlas)."""
    d = tempfile.mkdtemp(dir=work, prefix="warm-")
    cache = os.path.join(d, "cache")
    code, out, err = window_run(x, d, cache)
    if code != 0:
        raise RuntimeError(f"the warm-up window run failed (exit {code}): {last_lines(err)}")
    return cache


# ============================================================== cache tampering

def flip(at, mask=0xFF):
    def f(b):
        b = bytearray(b)
        if len(b) > abs(at):
            b[at] ^= mask
        return bytes(b)
    return f


def raster_tamper(kind):
    import struct

    def f(b):
        b = bytearray(b)
        if len(b) < 48:
            return bytes(b)
        if kind == "width wider":
            b[4] ^= 0x10
        elif kind == "width narrower":
            b[4] ^= 0x40
        elif kind == "height":
            b[8] ^= 0x01
        elif kind == "levels":
            struct.pack_into("<i", b, 12, 1)
        elif kind == "size tripled":
            n = struct.unpack_from("<i", b, 16)[0]
            struct.pack_into("<i", b, 16, 3 * n)
            b += bytes(2 * n)
        elif kind == "units NaN":
            struct.pack_into("<f", b, 20, float("nan"))
        elif kind == "pixel":
            b[-9] ^= 0x40
        elif kind == "checksum":
            b[40] ^= 0x01
        return bytes(b)
    return f


def tamper_cases():
    raster = [(f"every raster: {k}", "raster", raster_tamper(k)) for k in
              ("width wider", "width narrower", "height", "levels", "size tripled", "units NaN", "pixel", "checksum")]
    raster += [("every raster cut in half", "raster", lambda b: b[:len(b) // 2]), ("every raster empty", "raster", lambda b: b""),
               ("every raster garbage", "raster", lambda b: bytes(range(256)) * 64),
               ("every raster one byte longer", "raster", lambda b: b + b"\0")]
    font = [("the font atlas: a glyph's number", "font", flip(60, 0x40)), ("the font atlas: a pixel", "font", flip(-50, 0x01)),
            ("the font atlas cut short", "font", lambda b: b[:100]), ("the font atlas garbage", "font", lambda b: bytes(range(256)) * 16),
            ("the font atlas: its glyph count", "font", flip(4, 0x01)), ("the font atlas: its width", "font", flip(8, 0x10))]

    def sizes_line(b):
        lines = b.decode("utf-8", "replace").split("\n")
        out = [lines[0]]
        for l in lines[1:]:
            p = l.split(" ")
            if len(p) >= 3:
                p[1] = "4000"
            out.append(" ".join(p))
        return "\n".join(out).encode()
    sizes = [("the art sizes: every width changed", "sizes", sizes_line), ("the art sizes: garbage", "sizes", lambda b: bytes(range(256)) * 8),
             ("the art sizes: header only", "sizes", lambda b: b.split(b"\n")[0] + b"\n"),
             ("the art sizes: a huge file", "sizes", lambda b: b + b"0" * (3 * 1024 * 1024)),
             ("the art sizes: another layout", "sizes", lambda b: b.replace(b"art sizes 2", b"art sizes 7", 1)),
             ("the art sizes: the last line cut", "sizes", lambda b: b[:-20])]
    return raster + font + sizes


def cache_tampering(places, work, jobs):
    x = SharedX()
    try:
        if not x.x:
            print("(cache tampering needs Xvfb: left out)")
            return []
        warm = warm_cache(x, work)

        def one(case):
            name, kind, damage = case
            d = tempfile.mkdtemp(dir=work, prefix="tamper-")
            cache = os.path.join(d, "cache")
            shutil.copytree(warm, cache, symlinks=True)
            files = cache_files(cache)[kind]
            if not files:
                return Result("cache tampering", name, False, f"the warm cache has no {kind} entry")
            for p in files:
                with open(p, "rb") as f:
                    data = f.read()
                with open(p, "wb") as f:
                    f.write(damage(data))
            code, out, err = window_run(x, d, cache)

            def mended(code, out, err):
                if temps_under(cache):
                    return f"left {len(temps_under(cache))} temporary files"
                # the next start finds nothing wrong: what was bad was made again and put back
                code2, out2, err2 = window_run(x, d, cache)
                if code2 != 0:
                    return f"the second start: exit {code2}: {last_lines(err2)}"
                if "it is made again" in err2:
                    return f"the second start still found a bad entry: {last_lines(err2)}"
                if not cache_files(cache)[kind]:
                    return f"no {kind} entry was put back"
                return None
            return judge("cache tampering", name, code, out, err, allowed=(0,), extra=mended)
        with cf.ThreadPoolExecutor(max(1, min(4, jobs))) as pool:
            return list(pool.map(one, tamper_cases()))
    finally:
        x.stop()


# ============================================================== non-file cache entries

def non_file_cases():
    kinds = ("fifo", "/dev/zero", "/dev/urandom", "folder", "symlink-loop", "dangling-link")
    cases = []
    for target in ("every raster", "the art sizes", "the font atlas"):
        for k in kinds:
            cases.append((f"{target} is a {k}", target, k))
    for target in ("the art folder", "the font folder", "the game's cache folder"):
        for k in ("fifo", "/dev/zero", "a file", "symlink-loop"):
            cases.append((f"{target} is {k}", target, k))
    return cases


def make_entry(path, kind, places):
    if os.path.isdir(path) and not os.path.islink(path):
        shutil.rmtree(path)
    elif os.path.lexists(path):
        os.remove(path)
    if kind == "a file":
        with open(path, "w") as f:
            f.write("x")
    elif kind == "/dev/urandom":
        os.symlink("/dev/urandom", path)
    else:
        make_odd(path, kind, places)


def non_file_entries(places, work, jobs):
    x = SharedX()
    try:
        if not x.x:
            print("(non-file cache entries needs Xvfb: left out)")
            return []
        warm = warm_cache(x, work)

        def one(case):
            name, target, kind = case
            d = tempfile.mkdtemp(dir=work, prefix="nonfile-")
            cache = os.path.join(d, "cache")
            shutil.copytree(warm, cache, symlinks=True)
            root = os.path.join(cache, "PencilWorks")
            files = cache_files(cache)
            paths = {"every raster": files["raster"], "the art sizes": files["sizes"] or [os.path.join(root, "art-sizes.txt")],
                     "the font atlas": files["font"], "the art folder": [os.path.join(root, "art")],
                     "the font folder": [os.path.join(root, "font")], "the game's cache folder": [root]}[target]
            for p in paths:
                make_entry(p, kind, places)
            code, out, err = window_run(x, d, cache, timeout=40)

            def kept(code, out, err):
                for p in paths:
                    # a device is never replaced by following the link: the link is, or it stays
                    if os.path.exists("/dev/zero") and not stat_is_char("/dev/zero"):
                        return "/dev/zero is no longer a device"
                if temps_under(cache):
                    return f"left {len(temps_under(cache))} temporary files"
                return None
            return judge("non-file cache", name, code, out, err, allowed=(0,), extra=kept)
        with cf.ThreadPoolExecutor(max(1, min(4, jobs))) as pool:
            return list(pool.map(one, non_file_cases()))
    finally:
        x.stop()


def stat_is_char(path):
    import stat
    return stat.S_ISCHR(os.stat(path).st_mode)


# ============================================================== full disk

def full_disk(places, work, jobs):
    if os.geteuid() != 0:
        print("(full disk needs root to mount small disks: left out)")
        return []
    x = SharedX()
    results = []
    mounts = []
    try:
        # (name, size of the disk, how much is left free, read-only)
        cases = [("no room left", "4m", 0, False), ("64 KB left", "4m", 64 * 1024, False), ("1 MB left", "8m", 1024 * 1024, False),
                 ("5 MB left", "16m", 5 * 1024 * 1024, False), ("15 MB left", "24m", 15 * 1024 * 1024, False),
                 ("17 MB left", "24m", 17 * 1024 * 1024, False), ("40 MB left", "64m", 40 * 1024 * 1024, False),
                 ("read-only", "4m", None, True), ("no inodes left", "size=8m,nr_inodes=16", None, False)]
        for name, size, left, ro in cases:
            for how in ("window", "headless", "window, warm cache copied in"):
                if how != "headless" and not x.x:
                    continue
                d = tempfile.mkdtemp(dir=work, prefix="full-")
                disk = os.path.join(d, "disk")
                os.makedirs(disk)
                opts = size if size.startswith("size=") else f"size={size}"
                if subprocess.run(["mount", "-t", "tmpfs", "-o", opts, "tmpfs", disk]).returncode != 0:
                    results.append(Result("full disk", f"{name} ({how})", False, "could not mount a disk"))
                    continue
                mounts.append(disk)
                if how.endswith("copied in"):
                    try:
                        shutil.copytree(warm_cache(x, work), os.path.join(disk, "cache"), symlinks=True)
                    except OSError:
                        pass  # as much as fits
                fill_disk(disk, left, inodes=name == "no inodes left")
                if ro:
                    subprocess.run(["mount", "-o", "remount,ro", disk])
                cache = os.path.join(disk, "cache")
                if how == "headless":
                    code, out, err = run([GAME, "--headless", "--scene", "0", "--autoplay", "--max-frames", "600", "--prefs",
                                          os.path.join(d, "p.txt")], env={"XDG_CACHE_HOME": cache})
                else:
                    code, out, err = window_run(x, d, cache)
                left_tmp = temps_under(disk)
                results.append(judge("full disk", f"{name} ({how})", code, out, err, allowed=(0,),
                                     extra=lambda c, o, e: f"left {len(left_tmp)} temporary files" if left_tmp else None))
        return results
    finally:
        for m in mounts:
            subprocess.run(["umount", "-l", m])
        x.stop()


def fill_disk(disk, left, inodes=False):
    if inodes:
        i = 0
        while True:
            try:
                open(os.path.join(disk, f"i{i}"), "w").close()
                i += 1
            except OSError:
                return
    st = os.statvfs(disk)
    free = st.f_bavail * st.f_frsize
    want = max(0, free - (left or 0))
    with open(os.path.join(disk, "fill"), "wb") as f:
        block = b"\0" * (1024 * 1024)
        try:
            while want > 0:
                n = min(len(block), want)
                f.write(block[:n])
                want -= n
            f.flush()
        except OSError:
            pass


# ============================================================== art drawn in the window

def hostile_art():
    import base64
    import struct
    opened = "<svg xmlns='http://www.w3.org/2000/svg' xmlns:xlink='http://www.w3.org/1999/xlink' width='2400' height='1000'>"

    def png(w, h):
        b = bytes([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]) + b"IHDR" + struct.pack(">II", w, h) + bytes([8, 6, 0, 0, 0, 0, 0, 0, 0])
        return "data:image/png;base64," + base64.b64encode(b).decode()

    def jpeg(w, h):
        b = bytes([0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8]) + struct.pack(">HH", h, w) + bytes([3, 0, 0, 0])
        return "data:image/jpeg;base64," + base64.b64encode(b).decode()

    def deep(n):
        return opened + "<g>" * n + "<rect width='10' height='10'/>" + "</g>" * n + "</svg>"
    return [
        ("nested 20,000 groups deep", deep(20000)), ("nested 200,000 deep", deep(200000)), ("nested 65 deep", deep(65)),
        ("100 MB", opened + "<rect width='10' height='10'/><!--" + "x" * (100 * 1024 * 1024) + "--></svg>"),
        ("5 MB of shapes", opened + "<rect width='1' height='1'/>" * 180000 + "</svg>"),
        ("a 20,000 x 20,000 view box", "<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 20000 20000'><rect width='10' height='10'/></svg>"),
        ("a 20,000 x 20,000 size", "<svg xmlns='http://www.w3.org/2000/svg' width='20000' height='20000'><rect width='10' height='10'/></svg>"),
        ("a 8,000 x 8,000 size", "<svg xmlns='http://www.w3.org/2000/svg' width='8000' height='8000'><rect width='10' height='10'/></svg>"),
        ("an embedded 30,000 x 30,000 PNG", opened + f"<image width='10' height='10' href='{png(30000, 30000)}'/></svg>"),
        ("an embedded 30,000 x 30,000 PNG by xlink", opened + f"<image width='10' height='10' xlink:href='{png(30000, 30000)}'/></svg>"),
        ("an embedded 30,000 x 30,000 JPEG", opened + f"<image width='10' height='10' href='{jpeg(30000, 30000)}'/></svg>"),
        ("an embedded 65,535 x 65,535 JPEG", opened + f"<image width='10' height='10' href='{jpeg(65535, 65535)}'/></svg>"),
        ("an embedded 2^31 x 2 PNG", opened + f"<image width='10' height='10' href='{png(2 ** 31, 2)}'/></svg>"),
    ]


def art_in_window(places, work, jobs):
    x = SharedX()
    try:
        def one(case):
            name, svg = case
            root = tempfile.mkdtemp(dir=work, prefix="art-")
            content = os.path.join(root, "content")
            shutil.copytree(CONTENT, content)
            # the first picture the tree-cutting stage draws
            with open(os.path.join(content, "art", "wood", "forest.svg"), "w") as f:
                f.write(svg)
            code, out, err = run([GAME, "validate", "--content", content])

            def named(code, out, err):
                return None if code == 1 and "forest.svg" in out else f"validate exit {code}: {last_lines(out)}"
            r = judge("art in window", name + " (validate)", code, out, err, allowed=(0, 1), extra=named)
            if not r.ok:
                return r
            code, out, err = run([GAME, "--headless", "--scene", "2", "--max-frames", "60", "--content", content, "--prefs",
                                  os.path.join(root, "p.txt")])
            r = judge("art in window", name + " (headless)", code, out, err, allowed=(1,))
            if not r.ok or not x.x:
                return r
            code, out, err = window_run(x, root, os.path.join(root, "cache"), content=content, timeout=90)

            def said(code, out, err):
                return None if "forest.svg" in err else f"the error does not name the file: {last_lines(err)}"
            return judge("art in window", name + " (window)", code, out, err, allowed=(1,), extra=said)
        with cf.ThreadPoolExecutor(max(1, min(3, jobs))) as pool:
            return list(pool.map(one, hostile_art()))
    finally:
        x.stop()


# ============================================================== a scene missing from the list

def scene_list_cases():
    cases = []
    for f in ("00-startup.yaml", "01-menu.yaml", "03-tree-loading.yaml", "12-log-cutting.yaml", "21-final.yaml", "22-loading.yaml",
              "23-playground.yaml"):
        cases.append((f"{f} deleted", f, "delete"))
    for how in ("folder", "name only", "nodes empty", "fifo", "empty", "nodes []"):
        cases.append((f"03-tree-loading.yaml: {how}", "03-tree-loading.yaml", how))
    cases += [("03 without its stage controller", "03-tree-loading.yaml", "no controller"),
              ("03 without its Next button", "03-tree-loading.yaml", "no next"),
              ("03 renamed to 3-tree-loading.yaml", "03-tree-loading.yaml", "rename"),
              ("03 and 04 swapped in number", "03-tree-loading.yaml", "swap")]
    return cases


def scene_missing(places, work, jobs):
    def one(case):
        name, f, how = case
        root = tempfile.mkdtemp(dir=work, prefix="list-")
        content = os.path.join(root, "content")
        shutil.copytree(CONTENT, content)
        p = os.path.join(content, "scenes", f)
        with open(p, encoding="utf-8") as fh:
            text = fh.read()
        scene_line = next(l for l in text.split("\n") if l.startswith("scene:"))
        expect_fail = True
        if how == "delete":
            os.remove(p)
        elif how == "folder":
            os.remove(p)
            os.makedirs(p)
        elif how == "fifo":
            os.remove(p)
            os.mkfifo(p)
        elif how == "name only":
            open(p, "w").write(scene_line + "\n")
        elif how == "nodes empty":
            open(p, "w").write(scene_line + "\nnodes:\n")
        elif how == "nodes []":
            open(p, "w").write(scene_line + "\nnodes: []\n")
        elif how == "empty":
            open(p, "w").write("")
        elif how == "no controller":
            open(p, "w").write(text.replace("      - TreeLoadObj: { Drag: [Log1, Log2, Log3, Log4] }\n", "      - PinnedToView\n"))
        elif how == "no next":
            open(p, "w").write(text.replace("  - name: NextBtn\n", "  - name: NextButton\n"))
        elif how == "rename":
            os.rename(p, os.path.join(content, "scenes", "3-tree-loading.yaml"))
        elif how == "swap":
            q = os.path.join(content, "scenes", "04-stone-cutting.yaml")
            os.rename(p, os.path.join(content, "scenes", "04-tree-loading.yaml"))
            os.rename(q, os.path.join(content, "scenes", "03-stone-cutting.yaml"))
            expect_fail = False  # both indices are there; the order is the content's to choose
        code, out, err = run([GAME, "validate", "--content", content])

        def found(code, out, err):
            if not expect_fail:
                return None
            return None if code == 1 else f"validate exit {code}: {last_lines(out)}"
        r = judge("scene list", name + " (validate)", code, out, err, allowed=(0, 1), extra=found)
        if not r.ok:
            return r
        code, out, err = run([GAME, "--headless", "--autoplay", "--scene", "2", "--until-scene", "4", "--max-frames", "4000",
                              "--fixed-dt", "0.05", "--content", content, "--prefs", os.path.join(root, "p.txt")], timeout=90)
        return judge("scene list", name + " (play)", code, out, err, allowed=(0, 1, 2))
    with cf.ThreadPoolExecutor(jobs) as pool:
        return list(pool.map(one, scene_list_cases()))


# ============================================================== two processes on one store

def parse_store(path):
    with open(path, "rb") as f:
        text = f.read().decode("utf-8", "replace")
    lines = text.split("\n")
    if not lines or lines[0] != PREFS_HEADER or "end" not in lines:
        return None
    return dict(l.rsplit("=", 1) for l in lines[1:] if "=" in l)


def watch_file(path, stop, seen):
    """Reads the file as fast as it can until `stop` is set; counts reads that found it missing, empty or partial."""
    while not stop.is_set():
        try:
            with open(path, "rb") as f:
                data = f.read()
        except FileNotFoundError:
            continue
        except OSError:
            continue
        seen["reads"] += 1
        if len(data) == 0:
            seen["empty"] += 1
        elif not data.startswith(PREFS_HEADER.encode()) and not data.startswith(CONSENT_HEADER.encode()):
            seen["partial"] += 1
        elif not data.rstrip(b"\n").endswith(b"end"):
            seen["partial"] += 1


def shared_store(places, work, jobs):
    import threading
    results = []
    runtimeconfig = os.path.join(TESTS, "PencilWorks.Tests.runtimeconfig.json")
    writer_dll = os.path.join(TESTS, "PencilWorks.Tests.dll")

    def writers(i, count, n, same_key):
        d = tempfile.mkdtemp(dir=work, prefix="shared-")
        prefs = os.path.join(d, "prefs.txt")
        with open(prefs, "w") as f:
            f.write(PREFS_HEADER + "\nkept=7\nend\n")
        stop, seen = threading.Event(), {"reads": 0, "empty": 0, "partial": 0}
        watcher = threading.Thread(target=watch_file, args=(prefs, stop, seen))
        watcher.start()
        keys = ["k" if same_key else f"k{j}" for j in range(n)]
        procs = [subprocess.Popen(["dotnet", "exec", "--runtimeconfig", runtimeconfig, writer_dll, "store-writer", prefs, k, str(count)],
                                  stdout=subprocess.DEVNULL, stderr=subprocess.PIPE) for k in keys]
        errs, hung = [], False
        for p in procs:
            try:
                _, e = p.communicate(timeout=120)
            except subprocess.TimeoutExpired:
                p.kill()
                _, e = p.communicate()
                hung = True
            errs.append((p.returncode, e.decode("utf-8", "replace").strip()))
        stop.set()
        watcher.join()
        name = f"{n} writers x {count} writes{' on one key' if same_key else ''} (#{i})"
        if hung:
            return Result("shared store", name, False, "a writer hung", hang=True)
        values = parse_store(prefs)
        lost = []
        if values is None:
            lost.append("the file does not read whole")
        else:
            for k in set(keys):
                if int(values.get(k, "0")) != count:
                    lost.append(f"{k}={values.get(k)} (wrote {count})")
            if values.get("kept") != "7":
                lost.append("a key no writer touched went")
        bad = [e for c, e in errs if c != 0 or e]
        if bad:
            lost.append(f"{len(bad)} writers failed: {bad[0][:120]}")
        if seen["empty"] or seen["partial"]:
            lost.append(f"a reader saw it empty {seen['empty']} and partial {seen['partial']} times in {seen['reads']} reads")
        left = [n for n in os.listdir(d) if n.endswith(".tmp")]
        if left:
            lost.append(f"{len(left)} temporary files left")
        return Result("shared store", name, not lost, "; ".join(lost))

    if os.path.exists(writer_dll):
        cases = [(i, 100, 2, False) for i in range(8)] + [(i, 60, 4, False) for i in range(4)] + [(i, 100, 2, True) for i in range(4)]
        with cf.ThreadPoolExecutor(max(1, jobs // 2)) as pool:
            results += list(pool.map(lambda c: writers(*c), cases))
    else:
        print(f"(the store writer is not built at {writer_dll}: its cases are left out)")

    def games(i, network):
        d = tempfile.mkdtemp(dir=work, prefix="games-")
        prefs = os.path.join(d, "prefs.txt")
        stop, seen = threading.Event(), {"reads": 0, "empty": 0, "partial": 0}
        watchers = [threading.Thread(target=watch_file, args=(p, stop, seen)) for p in (prefs, os.path.join(d, "prefs.ad-consent"))]
        for w in watchers:
            w.start()
        args = [GAME, "--headless", "--autoplay", "--scene", "0", "--max-frames", "3000", "--fixed-dt", "0.05", "--ad-latency", "0.01",
                "--network", network, "--prefs", prefs, "--seed", str(i)]
        procs = [subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE) for _ in range(2)]
        outs = []
        for p in procs:
            try:
                _, e = p.communicate(timeout=180)
                outs.append((p.returncode, e.decode("utf-8", "replace")))
            except subprocess.TimeoutExpired:
                p.kill()
                p.communicate()
                outs.append((None, ""))
        stop.set()
        for w in watchers:
            w.join()
        name = f"two games on one store, {network} (#{i})"
        why = []
        for code, err in outs:
            if code is None:
                return Result("shared store", name, False, "a game hung", hang=True)
            if code != 0:
                why.append(f"exit {code}: {last_lines(err)}")
            if "cannot write" in err or "Could not find file" in err or "damaged" in err:
                why.append(last_lines("\n".join(l for l in err.splitlines() if "cannot write" in l or "damaged" in l or "Could not" in l)))
            if has_stack(err):
                return Result("shared store", name, False, "stack trace: " + first_stack(err), stack=True)
        if parse_store(prefs) is None:
            why.append("the prefs file does not read whole")
        if seen["empty"] or seen["partial"]:
            why.append(f"a reader saw a file empty {seen['empty']} and partial {seen['partial']} times in {seen['reads']} reads")
        return Result("shared store", name, not why, "; ".join(why))
    cases = [(i, n) for i in range(6) for n in ("online", "offline")]
    with cf.ThreadPoolExecutor(max(1, jobs // 2)) as pool:
        results += list(pool.map(lambda c: games(*c), cases))
    return results


# ============================================================== runs as a user who cannot read a file

NOBODY = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"]


def unreadable_cases():
    return [
        ("prefs mode 000", {"prefs": 0}, (0,)),
        ("consent mode 000", {"consent": 0}, (0,)),
        ("prefs and consent mode 000", {"prefs": 0, "consent": 0}, (0,)),
        ("prefs write-only", {"prefs": 0o200}, (0,)),
        ("prefs read-only, folder read-only", {"prefs": 0o444, "dir": 0o555}, (0,)),
        ("the prefs folder mode 000", {"dir": 0}, (0,)),
        ("the prefs folder write-only", {"dir": 0o333}, (0,)),
        ("a scene file mode 000", {"scene": 0}, (1,)),
        ("an art file mode 000", {"art": 0}, (1,)),
        ("a sound recipe mode 000", {"sound": 0}, (0, 1)),
        ("the art cache folder mode 000", {"cache-dir": 0}, (0,)),
        ("every raster entry mode 000", {"rasters": 0}, (0,)),
        ("the art sizes mode 000", {"sizes": 0}, (0,)),
        ("the font atlas mode 000", {"font": 0}, (0,)),
        ("the input script mode 000", {"input": 0}, (1,)),
        ("the trace's folder read-only", {"trace-dir": 0o555}, (1,)),
    ]


def unreadable(places, work, jobs):
    if os.geteuid() != 0 or not shutil.which("setpriv"):
        print("(runs as a user who cannot read a file needs root and setpriv: left out)")
        return []
    # the user nobody must reach the work folder (made for root alone)
    at = os.path.abspath(work)
    while at not in ("/", tempfile.gettempdir()):
        os.chmod(at, 0o755)
        at = os.path.dirname(at)
    x = SharedX()
    warm = None
    try:
        if x.x:
            warm = warm_cache(x, work)

        def one(case):
            name, modes, codes = case
            d = tempfile.mkdtemp(dir=work, prefix="nobody-")
            os.chmod(d, 0o777)
            home = os.path.join(d, "home")
            os.makedirs(home)
            os.chmod(home, 0o777)
            store = os.path.join(d, "store")
            os.makedirs(store)
            os.chmod(store, 0o777)
            prefs = os.path.join(store, "prefs.txt")
            consent = os.path.join(store, "prefs.ad-consent")
            with open(prefs, "w") as f:
                f.write(PREFS_HEADER + "\nrateUsCheck=3\nPolicyOff=1\nend\n")
            with open(consent, "w") as f:
                f.write(CONSENT_HEADER + "\nstatus=Obtained\nend\n")
            for p in (prefs, consent):
                os.chmod(p, 0o666)
            content = os.path.join(d, "content")
            shutil.copytree(CONTENT, content)
            for dirpath, dirs, files in os.walk(d):
                for n in dirs:
                    os.chmod(os.path.join(dirpath, n), 0o777)
            cache = os.path.join(d, "cache")
            window = any(k in modes for k in ("cache-dir", "rasters", "sizes", "font"))
            if window:
                if not warm:
                    return Result("unreadable", name, True)
                shutil.copytree(warm, cache, symlinks=True)
                for dirpath, dirs, files in os.walk(cache):
                    for n in dirs + files:
                        os.chmod(os.path.join(dirpath, n), 0o777)
            files = cache_files(cache) if window else {}
            targets = {"prefs": [prefs], "consent": [consent], "dir": [store], "scene": [os.path.join(content, "scenes", "01-menu.yaml")],
                       "art": [os.path.join(content, "art", "startup", "splash.svg")],
                       "sound": [os.path.join(content, "sounds", "click.yaml")], "cache-dir": [os.path.join(cache, "PencilWorks", "art")],
                       "rasters": files.get("raster", []), "sizes": files.get("sizes", []), "font": files.get("font", [])}
            script = os.path.join(d, "input.txt")
            with open(script, "w") as f:
                f.write("")
            trace_dir = os.path.join(d, "trace")
            os.makedirs(trace_dir)
            targets["input"] = [script]
            targets["trace-dir"] = [trace_dir]
            before = {}
            for key, mode in modes.items():
                for p in targets.get(key, []):
                    with open(p, "rb") if os.path.isfile(p) else open(os.devnull, "rb") as f:
                        before[p] = f.read() if os.path.isfile(p) else None
                    os.chmod(p, mode)
            args = ["--prefs", prefs, "--content", content]
            env = {"HOME": home, "XDG_CONFIG_HOME": os.path.join(home, "config"), "XDG_CACHE_HOME": cache, "DOTNET_CLI_HOME": home}
            if window:
                alsa = os.path.join(d, "alsa.conf")
                with open(alsa, "w") as f:
                    f.write(ALSA_NULL)
                os.chmod(alsa, 0o644)
                env.update(x.env() or {})
                env["ALSA_CONFIG_PATH"] = alsa
                shot = os.path.join(d, "shot")
                os.makedirs(shot)
                os.chmod(shot, 0o777)
                args += ["--scene", "2", "--screenshot", os.path.join(shot, "s.png"), "--at-frame", "20"]
            else:
                args = ["--headless", "--scene", "0", "--autoplay", "--max-frames", "900"] + args
            if "input" in modes:
                args += ["--input", script]
            if "trace-dir" in modes:
                args += ["--trace", os.path.join(trace_dir, "t.jsonl")]
            code, out, err = run(NOBODY + [GAME] + args, env=env)

            def untouched(code, out, err):
                for p in before:
                    if not os.path.exists(p):
                        return f"{os.path.basename(p)} is gone"
                for p in (prefs, consent):
                    if os.path.exists(os.path.dirname(p)) and any(n.startswith(os.path.basename(p) + ".damaged") for n in os.listdir(os.path.dirname(p))):
                        return f"{os.path.basename(p)} was set aside as damaged"
                for key in ("prefs", "consent"):
                    if key in modes and modes[key] & 0o444 == 0:
                        with open(targets[key][0], "rb") as f:
                            if f.read() != before[targets[key][0]]:
                                return f"{key} was written over"
                        if "cannot read" not in err:
                            return f"nothing said the {key} file cannot be read: {last_lines(err)}"
                return None
            return judge("unreadable", name, code, out, err, allowed=codes, extra=untouched)
        with cf.ThreadPoolExecutor(max(1, min(4, jobs))) as pool:
            return list(pool.map(one, unreadable_cases()))
    finally:
        x.stop()


# ============================================================== the table

GROUPS = [("command line", command_line), ("stored files", stored_files), ("kills", kills),
          ("broken content", broken_content), ("window host", window_host), ("cache tampering", cache_tampering),
          ("non-file cache", non_file_entries), ("full disk", full_disk), ("art in window", art_in_window),
          ("scene list", scene_missing), ("shared store", shared_store), ("unreadable", unreadable)]


def main():
    ap = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    ap.add_argument("--only", help="one group: " + ", ".join(g for g, _ in GROUPS))
    ap.add_argument("--jobs", type=int, default=max(2, min(8, (os.cpu_count() or 4) // 2)))
    ap.add_argument("--keep", action="store_true", help="keep the work folder")
    ap.add_argument("--no-build", action="store_true")
    a = ap.parse_args()
    # started in the background (nohup, &) this process ignores SIGINT, and so would every game it
    # starts: the cases that interrupt a run would wait on a run that cannot hear it
    signal.signal(signal.SIGINT, signal.default_int_handler)

    if not a.no_build:
        b = subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "PencilWorks.sln")], capture_output=True)
        if b.returncode != 0:
            print(b.stdout.decode()[-3000:])
            return 1
    work = tempfile.mkdtemp(prefix="pw-attack-")
    places = Places(os.path.join(work, "places"))
    started = time.time()
    rows, lost = [], []
    try:
        for name, group in GROUPS:
            if a.only and a.only != name:
                continue
            t0 = time.time()
            folder = os.path.join(work, name.replace(" ", "-"))
            os.makedirs(folder)
            results = group(places, folder, a.jobs)
            rows.append((name, len(results), sum(r.ok for r in results), sum(not r.ok for r in results),
                         sum(r.stack for r in results), sum(r.hang for r in results), time.time() - t0))
            lost += [r for r in results if not r.ok]
    finally:
        if not a.keep:
            shutil.rmtree(work, ignore_errors=True)
        else:
            print("work folder:", work)

    print(f"\n{'group':<16}{'tried':>7}{'survived':>10}{'lost':>6}{'stack traces':>14}{'hangs':>7}{'seconds':>9}")
    for name, tried, ok, bad, stacks, hangs, secs in rows:
        print(f"{name:<16}{tried:>7}{ok:>10}{bad:>6}{stacks:>14}{hangs:>7}{secs:>9.0f}")
    total = [sum(r[i] for r in rows) for i in range(1, 6)]
    print(f"{'all':<16}{total[0]:>7}{total[1]:>10}{total[2]:>6}{total[3]:>14}{total[4]:>7}{time.time() - started:>9.0f}")
    for r in lost:
        print(f"LOST [{r.group}] {r.name}: {r.why}")
    return 0 if not lost else 1


if __name__ == "__main__":
    sys.exit(main())
