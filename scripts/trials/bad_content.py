#!/usr/bin/env python3
"""Broken content files: each case copies the built game, breaks one course, bike or settings file in the
copy, and plays it: the level (or the launch) must come up with its bike, its screen and a way on, and the
log must not fill with errors. Nothing may hang, crash or leave a blank screen.

  scripts/trials/bad_content.py [--only NAME] [--jobs 4] [--dll PATH]
"""
import argparse
import concurrent.futures
import json
import math
import os
import re
import shutil
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
from common import game_dll, report, run_game  # noqa: E402


def sub(pattern, replacement, count=1):
    def f(text):
        new = re.sub(pattern, replacement, text, count=count)
        if new == text:
            raise ValueError(f"pattern {pattern!r} not found")
        return new
    return f


def whole(text):
    return lambda _: text


def straights(n, length, gates=20):
    pieces = []
    for i in range(n):
        pieces.append({"kind": "straight", "length": length})
        if i < gates:
            pieces.append({"kind": "pickpoint"})
    return lambda _: json.dumps({"start": {"position": [0, 0.3, 0]}, "pieces": pieces})


COURSE = {
    "gap below is a number": (3, sub(r'"below": "\w+"', '"below": 5')),
    "trap type is a number": (5, sub(r'"type": "DT_0\d"', '"type": 3')),
    "trap name is a number": (5, sub(r'"name": "\w+"', '"name": 7')),
    "hill without length": (3, sub(r'("kind": "hill"[^}]*?)"length": [\d.]+,?\s*', r"\1")),
    "hill length as text": (3, sub(r'("kind": "hill"[^}]*?)"length": ([\d.]+)', r'\1"length": "\2"')),
    "kind is a number": (1, sub(r'"kind": "straight"', '"kind": 7')),
    "unknown kind": (2, sub(r'"kind": "ramp"', '"kind": "loop"')),
    "pieces is not a list": (4, sub(r'"pieces": \[', '"pieces": {"a": [', 1)),
    "start missing": (6, sub(r'"start": \{[^}]*\},', "")),
    "start far outside the world": (7, sub(r'"position": \[[^\]]*\]', '"position": [1e30, 0.3, 0]')),
    "start height below ground": (8, sub(r'"position": \[[^\]]*\]', '"position": [0, -5, 0]')),
    "ten thousand pieces": (9, straights(10000, 5)),
    "twelve kilometres of road": (10, straights(40, 300)),
    "a ramp too steep": (11, sub(r'("kind": "ramp"[^}]*?)"rise": [\d.]+', r'\1"rise": 9')),
    "roadWidth as text": (12, sub(r'\{\s*"title"', '{"roadWidth": "7", "title"')),
    "scenery trees 1e40": (13, sub(r'"trees": \d+', '"trees": 1e40')),
    "title is a number": (14, sub(r'"title": "[^"]*"', '"title": 5')),
    "invalid JSON": (15, whole('{"start": {"position": [0, 0.3')),
    "empty file": (1, whole("")),
    "binary garbage": (2, lambda _: "".join(chr(c) for c in os.urandom(2000) if c not in (10, 13))),
    "deep nesting": (3, whole("[" * 100000)),
    "2 MB file": (4, lambda t: t + " " * (2 << 20)),
    "file missing": (5, None),
    "file is a folder": (6, "folder"),
    "file is a pipe": (7, "fifo"),
    "too few pick points": (8, sub(r',?\s*\{"kind": "pickpoint"[^}]*\}', "", count=50)),
    "a turn of 0 degrees": (9, sub(r'"angle": -?[\d.]+', '"angle": 0')),
}

BIKE = {
    "bodyMass 0": (2, sub(r'"bodyMass": [\d.]+', '"bodyMass": 0')),
    "bodyMass -1": (3, sub(r'"bodyMass": [\d.]+', '"bodyMass": -1')),
    "frameColor null": (4, sub(r'"frameColor": "[^"]*"', '"frameColor": null')),
    "wheelRadius 100": (5, sub(r'"wheelRadius": [\d.]+', '"wheelRadius": 100')),
    "boxSize empty": (1, sub(r'"boxSize": \[[^\]]*\]', '"boxSize": []')),
    "torque as text": (2, sub(r'"torque": [\d.]+', '"torque": "strong"')),
    "numOfGears 0": (3, sub(r'"numOfGears": \d+', '"numOfGears": 0')),
    "a curve of nothing": (4, sub(r'"steerAngle": \[\[.*?\]\]', '"steerAngle": [[]]')),
    "bike file invalid JSON": (5, whole("{ bodyMass: ")),
    "bike file missing": (1, None),
}

SETTINGS = {
    "settings invalid JSON": sub(r"\}\s*$", ""),
    "testMode as text": sub(r'"testMode": \w+', '"testMode": "no"'),
    "adFill unknown": sub(r'"adFill": "\w+"', '"adFill": "sometimes"'),
    "adLatency negative": sub(r'"adLatency": [\d.]+', '"adLatency": -3'),
    "leaderboards null": sub(r'"leaderboards": \{', '"leaderboards": null, "x": {'),
    "settings file missing": None,
}


def break_file(path, how):
    if how is None:
        os.remove(path)
    elif how == "folder":
        os.remove(path)
        os.mkdir(path)
    elif how == "fifo":
        os.remove(path)
        os.mkfifo(path)
    else:
        with open(path) as f:
            text = f.read()
        with open(path, "w") as f:
            f.write(how(text))


def finite(v):
    return isinstance(v, (int, float)) and math.isfinite(v)


def one(game_dir, kind, name):
    base = tempfile.mkdtemp(prefix="km-content-")
    try:
        copy = os.path.join(base, "game")
        shutil.copytree(game_dir, copy, symlinks=True)
        data = os.path.join(base, "data")
        dump = os.path.join(base, "dump.json")
        level, bike = 1, 1
        if kind == "course":
            level, how = COURSE[name]
            break_file(os.path.join(copy, "content", "levels", f"level{level:02}.json"), how)
        elif kind == "bike":
            bike, how = BIKE[name]
            break_file(os.path.join(copy, "content", "bikes", f"DirtBike{bike}.json"), how)
        else:
            break_file(os.path.join(copy, "content", "settings.json"), SETTINGS[name])
        dll = os.path.join(copy, "Kestrelmoor.dll")
        problems = []
        if kind == "settings":
            r = run_game(dll, data, "trial shop agree\nwait 3000\n", timeout=240)
            t = r.trial() or {}
            if not r.hung and t.get("outcome") != "reached the shop again":
                problems.append(f"did not reach the shop again ({t.get('outcome', 'no trial line')})")
        else:
            script = (f"set LevelNumber {level}\nset Scene 1\nset CurrentBike {bike - 1}\nwait 1\nclick StartButton\n"
                      f"autopilot on\nwait 8\ndump {dump}\n")
            r = run_game(dll, data, script, ["--scene", "Gameplay", "--ad-fill", "never"], timeout=180)
            if not r.hung and r.code == 0:
                try:
                    with open(dump) as f:
                        d = json.load(f)
                    pos = (d.get("bike") or {}).get("position") or []
                    names = [v["name"] for v in d["visible"]]
                    if d["scene"] != "Gameplay":
                        problems.append(f"on '{d['scene']}' instead of the level")
                    if len(pos) != 3 or not all(finite(x) for x in pos):
                        problems.append(f"no bike or a bike nowhere ({pos})")
                    if "PauseButton" not in names and "Pause" not in " ".join(names):
                        problems.append(f"no ride screen ({len(names)} visible objects)")
                except (OSError, ValueError, KeyError) as e:
                    problems.append(f"no usable dump ({e})")
        if r.hung:
            problems.append("hung")
        elif r.code != 0:
            problems.append(f"exit {r.code}: {(r.stderr.strip().splitlines() or [''])[-1][:160]}")
        errors = r.errors()
        if len(errors) > 20:
            problems.append(f"{len(errors)} errors logged")
        first = next((e.split("] ", 1)[-1][:150] for e in errors if "json" in e.lower()), "")
        return kind, name, "; ".join(problems) or "ok", r, first
    finally:
        shutil.rmtree(base, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--only")
    ap.add_argument("--jobs", type=int, default=4)
    ap.add_argument("--dll")
    a = ap.parse_args()
    game_dir = os.path.dirname(game_dll(a.dll))
    cases = [("course", n) for n in COURSE] + [("bike", n) for n in BIKE] + [("settings", n) for n in SETTINGS]
    cases = [c for c in cases if not a.only or a.only in c[1]]
    totals = {"tries": 0, "ok": 0, "crashes": 0, "hangs": 0, "stuck or blank": 0, "errors logged": 0}
    started = time.time()
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for kind, name, outcome, r, first in pool.map(lambda c: one(game_dir, *c), cases):
            totals["tries"] += 1
            totals["ok"] += outcome == "ok"
            totals["crashes"] += r.crashed
            totals["hangs"] += r.hung
            totals["stuck or blank"] += outcome != "ok" and not r.crashed and not r.hung
            totals["errors logged"] += len(r.errors())
            print(f"  {kind}: {name}: {outcome}" + (f"  [{first}]" if first else ""), flush=True)
    totals["minutes"] = round((time.time() - started) / 60, 1)
    report("bad-content", totals)
    sys.exit(0 if totals["ok"] == totals["tries"] else 1)


if __name__ == "__main__":
    main()
