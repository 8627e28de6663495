#!/usr/bin/env python3
"""Fault matrix: every combination of the outside-service faults (network, advert fill and latency,
consent region and consent faults, sign-in and score-report failures) times three ways of answering
consent (agree, decline, the stand-in answering by itself). Each launch must go through level 1 on the
autopilot and reach the bike shop again.

  scripts/trials/fault_matrix.py [--sample 12] [--jobs 6] [--dll PATH]
"""
import argparse
import concurrent.futures
import itertools
import os
import random
import sys
import tempfile
import shutil
import time

sys.path.insert(0, os.path.dirname(__file__))
from common import game_dll, report, run_game  # noqa: E402

FAULTS = [
    [[], ["--offline"]],
    [["--ad-fill", "always"], ["--ad-fill", "never"], ["--ad-fill", "flaky"]],
    [["--ad-latency", "0"], ["--ad-latency", "0.6"], ["--ad-latency", "5"]],
    [["--consent", "required"], ["--consent", "not-required"]],
    [["--consent-fault", f] for f in ["none", "fetch-error", "no-form", "form-load-error", "form-show-error"]],
    [[], ["--signin-fail"]],
    [[], ["--submit-fail"]],
]
ANSWERS = {"agree": ("agree", []), "decline": ("decline", []), "self": ("none", ["--consent-answer", "agree"])}


def combinations():
    for faults in itertools.product(*FAULTS):
        for name, (click, extra) in ANSWERS.items():
            yield name, click, [x for f in faults for x in f] + extra


def one(dll, answer, click, flags):
    data = tempfile.mkdtemp(prefix="km-fault-")
    try:
        r = run_game(dll, data, f"trial shop {click}\nwait 3000\n", flags, timeout=240)
        t = r.trial() or {}
        return answer, flags, r, t
    finally:
        shutil.rmtree(data, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--sample", type=int, default=0, help="run this many combinations picked at random (0: all)")
    ap.add_argument("--seed", type=int, default=17)
    ap.add_argument("--jobs", type=int, default=6)
    ap.add_argument("--dll")
    a = ap.parse_args()
    dll = game_dll(a.dll)
    runs = list(combinations())
    if a.sample:
        runs = random.Random(a.seed).sample(runs, a.sample)
    totals = {"tries": 0, "back at the shop": 0, "crashes": 0, "hangs": 0, "errors": 0, "failed rides": 0}
    mem = []
    started = time.time()
    with concurrent.futures.ThreadPoolExecutor(a.jobs) as pool:
        for answer, flags, r, t in pool.map(lambda x: one(dll, *x), runs):
            totals["tries"] += 1
            if totals["tries"] % 100 == 0:
                print(f"  {totals['tries']} of {len(runs)} done", flush=True)
            ok = not r.hung and r.code == 0 and t.get("outcome") == "reached the shop again"
            totals["back at the shop"] += ok
            totals["crashes"] += r.crashed
            totals["hangs"] += r.hung
            totals["errors"] += len(r.errors())
            totals["failed rides"] += t.get("failed", 0) if isinstance(t.get("failed"), int) else 0
            if isinstance(t.get("memory"), tuple):
                mem.append(t["memory"][1])
            if not ok or r.errors():
                print(f"  not clean: answer {answer} {' '.join(flags)}: exit {r.code}{' (hung)' if r.hung else ''}, "
                      f"{t.get('outcome', 'no trial line')}; {'; '.join(e.split('] ', 1)[-1][:120] for e in r.errors()[:2])}", flush=True)
    totals["minutes"] = round((time.time() - started) / 60, 1)
    if mem:
        totals["game memory at the end MB"] = f"{min(mem)}-{max(mem)}"
    report("fault-matrix", totals)
    sys.exit(0 if totals["back at the shop"] == totals["tries"] else 1)


if __name__ == "__main__":
    main()
