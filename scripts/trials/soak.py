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
        # Without the closing line the session ended early: count it up to its last report.
        reached = t.get("game seconds", marks[-1][0] if marks else 0)
        figures = {
            "outcome": t.get("outcome", "the session ended early"),
            "game hours": round(reached / 3600, 2),
            "clicks": t.get("clicks", 0),
            "rides": t.get("rides", 0),
            "completed": t.get("completed", 0),
            "failed": t.get("failed", 0),
            "stuck screens moved on": t.get("stuck", 0),
            "uncounted gates": t.get("uncounted gates", 0),
            "crashes": int(r.crashed),
            "hangs": int(r.hung),
            "errors": len(r.errors()),
        }
        if marks:
            # Memory after the first ten minutes of play (everything loaded once) against the end.
            figures["memory MB after 10 min -> end"] = f"{marks[0][1]} -> {marks[-1][1]}"
            figures["heap MB after 10 min -> end"] = f"{marks[0][2]} -> {marks[-1][2]}"
            figures["memory growth %"] = round(100 * (marks[-1][1] - marks[0][1]) / max(1, marks[0][1]), 1)
            figures["memory MB range after 10 min"] = f"{min(m[1] for m in marks)}-{max(m[1] for m in marks)}"
            # The last quarter against the second: a leak shows as a rise between them, GC swings don't.
            q = max(1, len(marks) // 4)
            early, late = marks[q:2 * q], marks[-q:]
            if early and late:
                e, l = sum(m[1] for m in early) / len(early), sum(m[1] for m in late) / len(late)
                figures["mean memory MB second quarter -> last quarter"] = f"{e:.0f} -> {l:.0f} ({100 * (l - e) / e:+.1f} %)"
        if isinstance(t.get("memory"), tuple):
            figures["memory MB at start -> end"] = f"{t['memory'][0]} -> {t['memory'][1]}"
        figures["wall minutes"] = round((time.time() - started) / 60, 1)
        report("soak", figures)
        for e in r.errors()[:10]:
            print("  " + e)
        ok = t.get("outcome") == "soak done" and t.get("uncounted gates", 0) == 0 and not r.errors() and not r.crashed and not r.hung
        if not ok:
            kept = os.path.join(tempfile.gettempdir(), f"km-soak-failed-{os.getpid()}.log")
            with open(kept, "w") as f:
                f.write(r.log + "\n--- stdout tail ---\n" + r.stdout[-4000:] + "\n--- stderr ---\n" + r.stderr[-4000:])
            print(f"  the session's log is kept in {kept}")
        sys.exit(0 if ok else 1)
    finally:
        shutil.rmtree(data, ignore_errors=True)


if __name__ == "__main__":
    main()
