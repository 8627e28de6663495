#!/usr/bin/env python3
"""Kill-during-save: a game process keeps writing the store and is killed without warning at a random
moment, again and again on the same data folder. After each kill the store must read as a whole file
holding every value written before the last one that was in progress.

  scripts/trials/kill_during_save.py [--tries 500] [--jobs 4] [--dll PATH]
"""
import argparse
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import threading
import time

sys.path.insert(0, os.path.dirname(__file__))
from common import game_dll, report, run_game, memory_mb  # noqa: E402

WRITES = 20000


def read_store(path):
    try:
        with open(path) as f:
            d = json.load(f)
        return d if isinstance(d, dict) else None
    except (OSError, ValueError):
        return None


def worker(dll, tries, seed, totals, lock):
    rng = random.Random(seed)
    data = tempfile.mkdtemp(prefix="km-kill-")
    work = tempfile.mkdtemp(prefix="km-kill-script-")
    store = os.path.join(data, "prefs.json")
    counter = 0
    try:
        for n in range(tries):
            script = os.path.join(work, "writer.script")
            with open(script, "w") as f:
                f.write("set Stable 42\n")
                for i in range(counter + 1, counter + 1 + WRITES):
                    f.write(f"set Counter {i}\n")
            p = subprocess.Popen(["dotnet", dll, "--headless", "--data-dir", data, "--script", script],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            start = time.time()
            # Wait for writing to start, then let it run a random while.
            started_writing = False
            while time.time() - start < 30 and p.poll() is None:
                d = read_store(store)
                if d and d.get("Counter", 0) > counter:
                    started_writing = True
                    break
                time.sleep(0.01)
            time.sleep(rng.uniform(0.0, 0.4))
            before = read_store(store) or {}
            seen = before.get("Counter", counter)
            finished = p.poll() is not None
            if not finished:
                p.send_signal(signal.SIGKILL)
            p.wait()
            after = read_store(store)
            with lock:
                totals["tries"] += 1
                if finished:
                    totals["finished before the kill"] += 1
                    if p.returncode != 0:
                        totals["crashes"] += 1
                elif not started_writing:
                    totals["hangs"] += 1
                if after is None or after.get("Stable") != 42 or not isinstance(after.get("Counter"), int):
                    totals["corrupt"] += 1
                    shutil.copy(store, store + f".corrupt-{n}") if os.path.exists(store) else None
                elif after["Counter"] < seen:
                    totals["lost writes"] += 1
            counter = after["Counter"] if after and isinstance(after.get("Counter"), int) else 0
            if n % 25 == 24 or n == tries - 1:
                # The game itself reads the store without complaint.
                r = run_game(dll, data, f"expect pref Stable 42\nexpect pref Counter {counter}\n", timeout=120)
                with lock:
                    totals["launch checks"] += 1
                    if r.code != 0 or r.hung:
                        totals["failed launch checks"] += 1
    finally:
        shutil.rmtree(data, ignore_errors=True)
        shutil.rmtree(work, ignore_errors=True)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--tries", type=int, default=500)
    ap.add_argument("--jobs", type=int, default=4)
    ap.add_argument("--dll")
    a = ap.parse_args()
    dll = game_dll(a.dll)
    totals = {k: 0 for k in ["tries", "corrupt", "lost writes", "crashes", "hangs", "finished before the kill", "launch checks", "failed launch checks"]}
    lock = threading.Lock()
    started = time.time()
    mem = memory_mb()
    jobs = max(1, min(a.jobs, a.tries))
    per = [a.tries // jobs + (1 if i < a.tries % jobs else 0) for i in range(jobs)]
    threads = [threading.Thread(target=worker, args=(dll, per[i], i + 1, totals, lock)) for i in range(jobs)]
    for t in threads:
        t.start()
    for t in threads:
        t.join()
    totals["minutes"] = round((time.time() - started) / 60, 1)
    totals["harness memory MB"] = f"{mem:.0f} -> {memory_mb():.0f}"
    report("kill-during-save", totals)
    sys.exit(1 if totals["corrupt"] or totals["lost writes"] or totals["crashes"] or totals["hangs"] or totals["failed launch checks"] else 0)


if __name__ == "__main__":
    main()
