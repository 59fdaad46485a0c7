#!/usr/bin/env python3
"""The house adverts in a real window under Xvfb with a window manager (openbox), driven from
outside as a player would: the start advert is closed with the pointer; the window loses the focus
to another window and gets it back, which shows no advert; it is minimised and restored, which
shows the next one; the pause panel's privacy link is clicked (a stand-in `xdg-open` records the
address it was given) and the restore after it shows none; the restore after that shows one again.
Then the game is killed (SIGKILL) and every analytics line it wrote must be whole JSON. Screenshots
of each step go to the output folder. It fails when any step shows an advert where none belongs,
or none where one does, or when the privacy link was not opened.

    python3 bench/scripts/advert_focus.py [--out /tmp/advert-focus]

Needs Xvfb, openbox, xdotool, xmessage (x11-utils) and ImageMagick's import, and a Release build:
    dotnet build -c Release src/Velmora
"""
import argparse
import json
import os
import signal
import stat
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "Velmora.dll")
DISPLAY = ":57"
SHOWN = "full-screen advert shown: "
PRIVACY_ADDRESS = "privacy"

# Window points (540 x 960 window): the full-screen card's close button, the pause button, and
# the middle of the pause panel's privacy link (the panel is lifted and scaled by the banner's strip).
CLOSE = (475, 205)
PAUSE = (52, 52)
PRIVACY = (285, 616)


class Run:
    def __init__(self, out, log_path, opened_path):
        self.out = out
        self.log_path = log_path
        self.opened_path = opened_path
        self.window = None
        self.failures = []

    def xdotool(self, *args):
        return subprocess.run(["xdotool", *args], capture_output=True, text=True, check=False).stdout.strip()

    def lines(self):
        with open(self.log_path, encoding="utf-8", errors="replace") as f:
            return f.read().splitlines()

    def shown(self):
        return sum(1 for line in self.lines() if line.startswith(SHOWN))

    def count(self, line):
        return self.lines().count(line)

    def wait_for(self, predicate, seconds, what):
        deadline = time.time() + seconds
        while time.time() < deadline:
            if predicate():
                return
            time.sleep(0.1)
        self.shot("timed-out")
        sys.exit(f"timed out waiting for {what}")

    def click(self, point):
        self.xdotool("mousemove", "--window", self.window, str(point[0]), str(point[1]))
        time.sleep(0.1)
        # Held over a few frames: the game samples the button once a frame.
        self.xdotool("mousedown", "1")
        time.sleep(0.1)
        self.xdotool("mouseup", "1")

    def shot(self, name):
        subprocess.run(["import", "-window", self.window or "root", os.path.join(self.out, name + ".png")], check=False)

    def expect_shown(self, shown_before, step, wanted):
        """After `step`, an advert must have come up (`wanted`) or none; one that did is closed."""
        time.sleep(2.5)
        self.shot(step)
        came = self.shown() > shown_before
        if came != wanted:
            self.failures.append(f"{step}: {'an advert showed' if came else 'no advert showed'}, expected {'one' if wanted else 'none'}")
        if came:
            closed = self.count("Full Closed")
            self.click(CLOSE)
            self.wait_for(lambda: self.count("Full Closed") == closed + 1, 10, f"the advert of {step} to close")
            self.wait_for(lambda: self.count("Full Loaded") >= closed + 2, 10, "the next advert to load")

    def minimise_and_restore(self):
        self.xdotool("windowminimize", "--sync", self.window)
        time.sleep(1)
        self.xdotool("windowactivate", "--sync", self.window)


def stand_in_opener(folder, opened_path):
    """An `xdg-open` that notes the address and succeeds, as one with a browser would."""
    path = os.path.join(folder, "xdg-open")
    with open(path, "w", encoding="utf-8") as f:
        f.write(f"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{opened_path}'\n")
    os.chmod(path, os.stat(path).st_mode | stat.S_IXUSR)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--out", default="/tmp/advert-focus")
    out = parser.parse_args().out
    os.makedirs(out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="velmora-ads-")
    tools = tempfile.mkdtemp(prefix="velmora-ads-bin-")
    opened_path = os.path.join(out, "opened.txt")
    if os.path.exists(opened_path):
        os.remove(opened_path)
    stand_in_opener(tools, opened_path)
    os.environ.update(DISPLAY=DISPLAY, PATH=tools + os.pathsep + os.environ["PATH"])
    run = Run(out, os.path.join(out, "game.log"), opened_path)
    xvfb = subprocess.Popen(["Xvfb", DISPLAY, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], stderr=subprocess.DEVNULL)
    wm = other = game = None
    try:
        time.sleep(1)
        wm = subprocess.Popen(["openbox", "--sm-disable"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(1)
        with open(run.log_path, "w") as log:
            game = subprocess.Popen(["dotnet", GAME, "--data-dir", data, "--window", "540x960"], stdout=log, stderr=subprocess.STDOUT)
        run.wait_for(lambda: any(x.startswith("first frame presented") for x in run.lines()), 30, "the first frame")
        run.window = run.xdotool("search", "--name", "^Velmora$").splitlines()[0]
        run.xdotool("windowactivate", "--sync", run.window)

        # The start advert, when it loaded in time.
        run.expect_shown(0, "1-start-advert", run.shown() > 0)
        run.wait_for(lambda: run.count("Full Loaded") >= 2, 10, "the next advert to load")

        # Away to another window and back: a change of focus is no return from outside.
        other = subprocess.Popen(["xmessage", "-geometry", "+700+100", "another application"])
        time.sleep(1)
        away = run.xdotool("search", "--name", "^xmessage$").splitlines()[0]
        run.xdotool("windowactivate", "--sync", away)
        time.sleep(1)
        before = run.shown()
        run.xdotool("windowactivate", "--sync", run.window)
        run.expect_shown(before, "2-back-from-another-window", wanted=False)

        # Minimised and restored: the loaded advert shows.
        before = run.shown()
        run.minimise_and_restore()
        run.expect_shown(before, "3-restored", wanted=True)

        # The privacy link sets the flag: the restore after it shows nothing.
        run.click(PAUSE)
        time.sleep(1)
        run.shot("4-pause-panel")
        run.click(PRIVACY)
        time.sleep(1)
        opened = open(opened_path).read().split() if os.path.exists(opened_path) else []
        if not any(PRIVACY_ADDRESS in address for address in opened):
            run.failures.append(f"the privacy link was not opened (opened: {opened})")
        before = run.shown()
        run.minimise_and_restore()
        run.expect_shown(before, "5-restored-after-the-privacy-page", wanted=False)

        # The flag served once: the next restore shows an advert again.
        before = run.shown()
        run.minimise_and_restore()
        run.expect_shown(before, "6-restored-again", wanted=True)

        game.send_signal(signal.SIGKILL)
        game.wait()
        events = os.path.join(data, "analytics", "events.jsonl")
        with open(events, "rb") as f:
            raw = f.read()
        whole = [json.loads(line) for line in raw.split(b"\n") if line]
        ends_whole = raw.endswith(b"\n")
        if not ends_whole:
            run.failures.append("the analytics file does not end with a newline after the SIGKILL")
        print(f"full-screen adverts shown: {run.shown()}, closed: {run.count('Full Closed')}; addresses opened: {', '.join(opened)}")
        print(f"analytics after SIGKILL: {len(whole)} lines, all whole JSON; file ends with a newline: {ends_whole}")
        print("events:", ", ".join(f"{e['name']}{'/' + str(e.get('value')) if 'value' in e else ''}" for e in whole))
        print(f"screenshots in {out}")
        for failure in run.failures:
            print("FAILED:", failure)
        return 1 if run.failures else 0
    finally:
        for process in (game, other, wm, xvfb):
            if process is not None and process.poll() is None:
                process.kill()
                process.wait()


if __name__ == "__main__":
    sys.exit(main())
