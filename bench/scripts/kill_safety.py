#!/usr/bin/env python3
"""Kill safety: the game, headless in autoplay, is killed with SIGKILL at random moments, again
and again on the same data folder. After every kill the stored record must be whole, and the
next start must load it without falling back to a fresh record and resume exactly that game,
which must be the last save the killed run reported (or a save it completed but had no time
to report). Nothing may be lost beyond the move under way.

    python3 bench/scripts/kill_safety.py [--kills 50] [--seed 1] [--exe PATH]
"""
import argparse
import base64
import hashlib
import json
import os
import random
import signal
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
DEFAULT_EXE = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "Velmora")
FALLBACK_LINES = (" tao moi data", "saved game repaired", "unreadable preferences file")


def fingerprint(record):
    """The same fingerprint the bot prints: the game in progress, the best score and the stars."""
    text = "{}|{}|{}|".format(record.get("currentScore", 0), record.get("bestScore", 0), record.get("Star", 0))
    for key in ("board", "boardColor", "startIds", "startBlockColor", "startBlockVisible"):
        text += "".join("{},".format(v) for v in (record.get(key) or [])) + "|"
    return hashlib.sha256(text.encode("utf-8")).hexdigest()[:16]


def stored_record(data_dir):
    """The record in preferences.json; raises when the file is torn or the record unreadable."""
    with open(os.path.join(data_dir, "preferences.json"), "rb") as f:
        preferences = json.loads(f.read().decode("utf-8"))
    return json.loads(base64.b64decode(preferences["strings"]["dataSave"], validate=True).decode("utf-8"))


class Run:
    """One start of the game; its standard output is read line by line as it comes."""

    def __init__(self, exe, data_dir, seed, games):
        env = dict(os.environ, VELMORA_AUTOPLAY_TRACE="1")
        self.process = subprocess.Popen(
            [exe, "--headless", "--autoplay", "--games", str(games), "--seed", str(seed), "--data-dir", data_dir],
            stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env, text=True, bufsize=1)
        self.lines = []
        self.reader = threading.Thread(target=self._read, daemon=True)
        self.reader.start()

    def _read(self):
        for line in self.process.stdout:
            self.lines.append(line.rstrip("\n"))

    def kill(self):
        self.process.send_signal(signal.SIGKILL)
        self.process.wait()
        self.reader.join()

    def finish(self, timeout):
        self.process.wait(timeout=timeout)
        self.reader.join()
        return self.process.returncode

    def resumed(self):
        for line in self.lines:
            if line.startswith("autoplay resumed "):
                return line.split()[2]
        return None

    def saves(self):
        return [line.split()[2] for line in self.lines if line.startswith("autoplay saved ")]

    def problems(self):
        return [line for line in self.lines if line.startswith("ERROR") or any(f in line for f in FALLBACK_LINES)]


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--kills", type=int, default=50)
    parser.add_argument("--seed", type=int, default=1, help="seeds the kill moments and the games")
    parser.add_argument("--exe", default=DEFAULT_EXE, help="the built game (dotnet build -c Release src/Velmora)")
    parser.add_argument("--shortest", type=float, default=0.2, help="earliest kill, seconds after the start")
    parser.add_argument("--longest", type=float, default=3.0, help="latest kill, seconds after the start")
    args = parser.parse_args()
    if not os.path.exists(args.exe):
        sys.exit(f"no game at {args.exe}: build it with dotnet build -c Release src/Velmora")

    moments = random.Random(args.seed)
    data_dir = tempfile.mkdtemp(prefix="velmora-kill-")
    failures = []
    expected = None          # fingerprint the next start must resume
    unreported = 0
    early = 0
    moves_seen = 0
    for kill in range(1, args.kills + 1):
        run = Run(args.exe, data_dir, args.seed * 1000 + kill, 1_000_000)
        delay = moments.uniform(args.shortest, args.longest)
        time.sleep(delay)
        run.kill()

        resumed = run.resumed()
        saves = run.saves()
        problems = run.problems()
        verdict = []
        if expected is not None and resumed is not None and resumed != expected:
            verdict.append(f"resumed {resumed}, the stored record held {expected}")
        if problems:
            verdict.append("; ".join(problems[:3]))
        try:
            record = stored_record(data_dir)
            stored = fingerprint(record)
        except FileNotFoundError as error:
            # Killed before the first save of a fresh folder: there is nothing to lose yet.
            if expected is not None or saves:
                verdict.append(f"the stored record is gone: {error}")
            stored = None
            record = {}
        except (OSError, ValueError, KeyError) as error:
            verdict.append(f"the stored record is not whole: {error}")
            stored = None
            record = {}

        last = saves[-1] if saves else (resumed if resumed is not None else expected)
        if resumed is None:
            early += 1
        if stored is not None and last is not None and stored != last:
            if stored in saves:
                verdict.append(f"the store went back to an earlier save {stored}; the last reported was {last}")
            else:
                # The kill fell between a save's flush and the bot's report of it in the same frame:
                # the file is newer than the log. The next start still has to resume it cleanly.
                unreported += 1
        moves_seen += len(saves)
        expected = stored
        state = "ok" if not verdict else "FAILED: " + " | ".join(verdict)
        print(f"kill {kill:2d} after {delay:4.2f} s: {len(saves):3d} saves reported, stored {stored} score {record.get('currentScore')}, {state}", flush=True)
        if verdict:
            failures.append(kill)

    # One more start that plays a whole game to its end: the last kill's record must resume too.
    final = Run(args.exe, data_dir, args.seed, 1)
    code = final.finish(timeout=600)
    summary = next((line for line in final.lines if line.startswith("autoplay: ")), "no summary")
    if final.resumed() != expected or code != 0 or final.problems():
        failures.append("final")
        print(f"final run FAILED: resumed {final.resumed()}, expected {expected}, exit {code}; {final.problems()[:3]}")
    print(f"final run: {summary}")
    print(f"kill safety: {args.kills} kills, {len(failures)} failed, {unreported} killed between a save and its report, "
          f"{early} before the bot had started, {moves_seen} saves reported; data in {data_dir}")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
