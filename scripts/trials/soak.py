#!/usr/bin/env python3
"""Random-play soak: one long session of random clicks on whatever controls are on screen, with every
level it reaches ridden by the autopilot. Prints clicks, rides, errors and memory over the session.

  scripts/trials/soak.py [--seconds 36000] [--seed 1] [--dll PATH]      (seconds of game time)
"""
import argparse
import os
import re
import shutil
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(__file__))
from common import game_dll, report, run_game  # noqa: E402


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--seconds", type=float, default=36000)
    ap.add_argument("--seed", type=int, default=1)
    ap.add_argument("--dll")
    a = ap.parse_args()
    dll = game_dll(a.dll)
    data = tempfile.mkdtemp(prefix="km-soak-")
    started = time.time()
    try:
        r = run_game(dll, data, f"set consent 1\ntrial soak {a.seconds:g} {a.seed}\nwait {min(a.seconds + 60, 86400):g}\n",
                     timeout=a.seconds / 5 + 600)
        t = r.trial() or {}
        marks = [(int(m.group(1)), int(m.group(2)), int(m.group(3)))
                 for m in re.finditer(r"trial: at (\d+) s memory (\d+) MB, heap (\d+) MB", r.log)]
        figures = {
            "game hours": round(t.get("game seconds", 0) / 3600, 2),
            "clicks": t.get("clicks", 0),
            "rides": t.get("rides", 0),
            "completed": t.get("completed", 0),
            "failed": t.get("failed", 0),
            "stuck screens left with the back key": t.get("stuck", 0),
            "crashes": int(r.crashed),
            "hangs": int(r.hung),
            "errors": len(r.errors()),
        }
        if marks:
            # Memory after the first ten minutes of play (everything loaded once) against the end.
            figures["memory MB after 10 min -> end"] = f"{marks[0][1]} -> {marks[-1][1]}"
            figures["heap MB after 10 min -> end"] = f"{marks[0][2]} -> {marks[-1][2]}"
            peak = max(m[1] for m in marks)
            figures["memory growth %"] = round(100 * (marks[-1][1] - marks[0][1]) / max(1, marks[0][1]), 1)
            figures["peak MB"] = peak
        if isinstance(t.get("memory"), tuple):
            figures["memory MB at start -> end"] = f"{t['memory'][0]} -> {t['memory'][1]}"
        figures["wall minutes"] = round((time.time() - started) / 60, 1)
        report("soak", figures)
        for e in r.errors()[:10]:
            print("  " + e)
        ok = t.get("outcome") == "soak done" and not r.errors() and not r.crashed and not r.hung
        sys.exit(0 if ok else 1)
    finally:
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
