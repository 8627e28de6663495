#!/usr/bin/env python3
"""Damaged and hostile saves: each case prepares a data folder, then the game is launched on it and must
play level 1 and reach the bike shop again (or, with --launch-only, reach the main menu with its buttons).
Cases that block saving must show the "Progress can't be saved" notice; links planted in the data folder
must never have their targets written.

  scripts/trials/damaged_saves.py [--launch-only] [--only NAME] [--jobs 4] [--dll PATH]
"""
import argparse
import concurrent.futures
import json
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
from common import game_dll, is_root, report, run_game  # noqa: E402

NOBODY = 65534


def write(path, text, mode="w"):
    with open(path, mode) as f:
        f.write(text)


def good(d, **values):
    write(os.path.join(d, "prefs.json"), json.dumps(dict({"consent": 1, "TotalCoins": 300, "LevelId": 2}, **values)))


def planted(name):
    def prepare(d, outside):
        os.symlink(outside, os.path.join(d, name))
    return prepare


def fifo(d, _):
    os.mkfifo(os.path.join(d, "prefs.json"))


# name: (prepare(data, outside_file), expects the save notice, runs as an unprivileged user)
CASES = {
    "empty file": (lambda d, _: write(os.path.join(d, "prefs.json"), ""), False, False),
    "truncated": (lambda d, _: write(os.path.join(d, "prefs.json"), '{"LevelId": 4, "TotalCo'), False, False),
    "garbage bytes": (lambda d, _: write(os.path.join(d, "prefs.json"), os.urandom(4096), "wb"), False, False),
    "zeros": (lambda d, _: write(os.path.join(d, "prefs.json"), b"\0" * 512, "wb"), False, False),
    "null": (lambda d, _: write(os.path.join(d, "prefs.json"), "null"), False, False),
    "a list": (lambda d, _: write(os.path.join(d, "prefs.json"), "[1, 2, 3]"), False, False),
    "wrong types": (lambda d, _: write(os.path.join(d, "prefs.json"), '{"DriverFame": "40", "TotalCoins": 900, "LevelId": 1.5, "Music": null, "consent": 1}'), False, False),
    "values out of range": (lambda d, _: good(d, LevelNumber=99999, CurrentBike=77, LevelId=-5, Scene=9, ControlType=12), False, False),
    "coins at the limit": (lambda d, _: good(d, TotalCoins=2147483000, DriverFame=2147483645), False, False),
    "2 MB file": (lambda d, _: write(os.path.join(d, "prefs.json"), '{"A": 1' + " " * (2 << 20) + "}"), False, False),
    "deep nesting": (lambda d, _: write(os.path.join(d, "prefs.json"), "[" * 100000), False, False),
    "prefs.json is a pipe": (fifo, False, False),
    "prefs.json links to /dev/zero": (lambda d, _: os.symlink("/dev/zero", os.path.join(d, "prefs.json")), False, False),
    "prefs.json is a folder": (lambda d, _: os.mkdir(os.path.join(d, "prefs.json")), True, False),
    "damaged with a good backup": (lambda d, _: (good(d), shutil.copy(os.path.join(d, "prefs.json"), os.path.join(d, "prefs.json.bak")),
                                                 write(os.path.join(d, "prefs.json"), "{oops")), False, False),
    "temp name taken by a folder": (lambda d, _: (good(d), os.mkdir(os.path.join(d, "prefs.json.tmp"))), True, False),
    "backup name taken by a folder": (lambda d, _: (good(d), os.mkdir(os.path.join(d, "prefs.json.bak"))), True, False),
    "read-only save file": (lambda d, _: (good(d), os.chmod(os.path.join(d, "prefs.json"), 0o444)), False, True),
    "read-only folder": (lambda d, _: (good(d), os.chmod(d, 0o555)), True, True),
    "read-only folder, damaged save": (lambda d, _: (write(os.path.join(d, "prefs.json"), '{"LevelId": 4, "Tot'), os.chmod(d, 0o555)), True, True),
    "link planted as kestrelmoor.log": (planted("kestrelmoor.log"), False, False),
    "link planted as prefs.json.tmp": (planted("prefs.json.tmp"), False, False),
    "link planted as prefs.json.bak": (lambda d, o: (good(d), planted("prefs.json.bak")(d, o)), False, False),
    "link planted as consent-service.json": (planted("consent-service.json"), False, False),
    "link planted as leaderboards.json.tmp": (planted("leaderboards.json.tmp"), False, False),
    "link planted as analytics.jsonl": (planted("analytics.jsonl"), False, False),
    "full disk": (None, True, False),
}


def full_disk(d):
    subprocess.run(["mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", d], check=True)
    good(d)
    try:
        write(os.path.join(d, "filler"), b"x" * (1 << 20), "wb")
    except OSError:
        pass


def one(dll, name, launch_only):
    prepare, notice, unprivileged = CASES[name]
    base = tempfile.mkdtemp(prefix="km-save-")
    os.chmod(base, 0o755)
    data = os.path.join(base, "data")
    os.mkdir(data)
    outside = os.path.join(base, "outside.txt")
    write(outside, "not the game's")
    os.chmod(outside, 0o666)
    mounted = False
    try:
        if prepare is None:
            if not is_root():
                return name, "skipped (needs root for a small disk)", None
            full_disk(data)
            mounted = True
        else:
            prepare(data, outside)
        user = NOBODY if unprivileged and is_root() else None
        if user is not None:
            os.chown(base, NOBODY, NOBODY)
        out_dir = tempfile.mkdtemp(prefix="km-save-dump-")
        os.chmod(out_dir, 0o777)
        dump = os.path.join(out_dir, "dump.json")
        problems = []
        if launch_only:
            r = run_game(dll, data, f"wait 5\ndump {dump}\n", ["--ad-fill", "never", "--consent", "not-required"], timeout=120, as_user=user)
        else:
            # First a look at the screen one second in (the notice), then the whole way to the shop.
            look = run_game(dll, data, f"set consent 1\nset TrialProbe 1\nwait 1\ndump {dump}\n", timeout=120, as_user=user)
            if notice:
                try:
                    with open(dump) as f:
                        texts = [v.get("text") or "" for v in json.load(f)["visible"]]
                    if not any(t.startswith("Progress can't be saved:") for t in texts):
                        problems.append("no save notice on screen")
                except (OSError, ValueError, KeyError):
                    problems.append(f"no dump of the first second (exit {look.code})")
            r = run_game(dll, data, "trial shop agree\nwait 3000\n", timeout=240, as_user=user)
        if r.hung:
            problems.append("hung")
        elif r.code != 0:
            problems.append(f"exit {r.code}")
        if launch_only and not r.hung:
            try:
                with open(dump) as f:
                    d = json.load(f)
                if d["scene"] != "MainGUI" or len(d["visible"]) < 5:
                    problems.append(f"stuck on '{d['scene']}' with {len(d['visible'])} visible objects")
            except (OSError, ValueError, KeyError):
                problems.append("no dump: the launch never got to it")
        elif not r.hung:
            t = r.trial() or {}
            if t.get("outcome") != "reached the shop again":
                problems.append(f"did not reach the shop again ({t.get('outcome', 'no trial line')})")
        with open(outside) as f:
            if f.read() != "not the game's":
                problems.append("a planted link's target was overwritten")
        shutil.rmtree(out_dir, ignore_errors=True)
        return name, "; ".join(problems) or "ok", r
    finally:
        if mounted:
            subprocess.run(["umount", data])
        subprocess.run(["chmod", "-R", "u+rwx", base])
        shutil.rmtree(base, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--launch-only", action="store_true", help="only launch to the main menu (works on builds without the trial driver)")
    ap.add_argument("--only")
    ap.add_argument("--jobs", type=int, default=4)
    ap.add_argument("--dll")
    a = ap.parse_args()
    dll = game_dll(a.dll)
    names = [n for n in CASES if not a.only or a.only in n]
    totals = {"tries": 0, "ok": 0, "crashes": 0, "hangs": 0, "stuck or blank": 0, "errors logged": 0, "skipped": 0}
    started = time.time()
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for name, outcome, r in pool.map(lambda n: one(dll, n, a.launch_only), names):
            if r is None:
                totals["skipped"] += 1
                print(f"  {name}: {outcome}")
                continue
            totals["tries"] += 1
            totals["ok"] += outcome == "ok"
            totals["crashes"] += r.crashed
            totals["hangs"] += r.hung
            totals["stuck or blank"] += outcome != "ok" and not r.crashed and not r.hung
            totals["errors logged"] += len(r.errors())
            print(f"  {name}: {outcome}", flush=True)
    totals["minutes"] = round((time.time() - started) / 60, 1)
    report("damaged-saves", totals)
    sys.exit(0 if totals["ok"] == totals["tries"] else 1)


if __name__ == "__main__":
    main()
