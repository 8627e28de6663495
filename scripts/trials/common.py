"""Shared helpers of the trials: find or build the game, run it on a script, read its figures."""
import json
import os
import re
import shutil
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))


def game_dll(args_dll=None, build=True):
    """The game's Kestrelmoor.dll: the one given, else the Debug build of this checkout (built first)."""
    if args_dll:
        return os.path.abspath(args_dll)
    if build:
        subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "Kestrelmoor"), "-v", "q", "-nologo"],
                       check=True, stdout=subprocess.DEVNULL)
    dll = os.path.join(ROOT, "src", "Kestrelmoor", "bin", "Debug", "net10.0", "Kestrelmoor.dll")
    if not os.path.exists(dll):
        sys.exit(f"no game build at {dll}")
    return dll


class Run:
    def __init__(self, code, log, stdout, stderr, hung, seconds, peak_mb):
        self.code, self.log, self.stdout, self.stderr = code, log, stdout, stderr
        self.hung, self.seconds, self.peak_mb = hung, seconds, peak_mb

    @property
    def crashed(self):
        # 0 is a clean run, 1 a failed expectation, 2 a refused command line; anything else is a crash.
        return not self.hung and self.code not in (0, 1, 2)

    def errors(self):
        return [l for l in self.log.splitlines() if "[error]" in l]

    def trial(self):
        """The figures of the driver's last 'trial:' line as a dict (outcome under 'outcome')."""
        lines = [l for l in (self.log + "\n" + self.stdout).splitlines() if "trial: " in l and ";" in l]
        if not lines:
            return None
        text = lines[-1].split("trial: ", 1)[1]
        outcome, _, rest = text.partition(";")
        figures = {"outcome": outcome.strip()}
        for part in rest.split(","):
            m = re.match(r"\s*([a-z ]+?) (-?\d+)(?: -> (\d+))?", part)
            if m:
                key = m.group(1).strip()
                figures[key] = int(m.group(2)) if m.group(3) is None else (int(m.group(2)), int(m.group(3)))
        return figures


def run_game(dll, data_dir, script_text=None, flags=(), timeout=300, as_user=None, cwd=None, script_path=None):
    """Runs the game headless on a script; a run past the timeout is killed and counted as hung."""
    work = tempfile.mkdtemp(prefix="km-trial-")
    try:
        args = ["dotnet", dll, "--headless", "--data-dir", data_dir]
        if script_text is not None:
            script_path = os.path.join(work, "run.script")
            with open(script_path, "w") as f:
                f.write(script_text)
            os.chmod(work, 0o755)
            os.chmod(script_path, 0o644)
        if script_path:
            args += ["--script", script_path]
        args += list(flags)
        if as_user is not None:
            args = ["setpriv", f"--reuid={as_user}", f"--regid={as_user}", "--clear-groups"] + args
        env = dict(os.environ, DOTNET_CLI_TELEMETRY_OPTOUT="1", HOME=os.environ.get("HOME", "/tmp") if as_user is None else "/tmp")
        start = time.time()
        p = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.PIPE, cwd=cwd, env=env, text=True, errors="replace")
        peak = 0.0
        hung = False
        try:
            out, err = p.communicate(timeout=timeout)
        except subprocess.TimeoutExpired:
            hung = True
            p.kill()
            out, err = p.communicate()
        seconds = time.time() - start
        log_path = os.path.join(data_dir, "kestrelmoor.log")
        log = ""
        if os.path.isfile(log_path) and not os.path.islink(log_path):
            with open(log_path, errors="replace") as f:
                log = f.read()
        if not log:
            log = out + err
        return Run(p.returncode, log, out, err, hung, seconds, peak)
    finally:
        shutil.rmtree(work, ignore_errors=True)


def memory_mb():
    """Resident memory of this harness (the game's own is in its trial line)."""
    with open("/proc/self/status") as f:
        for line in f:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return 0.0


def report(name, figures):
    """One line of figures per trial, as the README quotes them."""
    print(f"{name}: " + ", ".join(f"{k} {v}" for k, v in figures.items()), flush=True)


def is_root():
    return os.geteuid() == 0
