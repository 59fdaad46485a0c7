#!/usr/bin/env python3
"""The house adverts in a real window under Xvfb, driven from outside as a player would: the
start advert is closed with the pointer; the window loses the focus to another window and gets
it back, which shows the next full-screen advert; after the privacy link of the pause panel the
same return shows none. Then the game is killed (SIGKILL) and every analytics line it wrote must
be whole JSON. Screenshots of each step go to the output folder.

    python3 bench/scripts/advert_focus.py [--out /tmp/advert-focus]

Needs Xvfb, xdotool, xmessage (x11-utils) and ImageMagick's import, and a Release build:
    dotnet build -c Release src/Velmora
"""
import argparse
import json
import os
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "Velmora.dll")
DISPLAY = ":57"

# Window points (540 x 960 window): the full-screen card's close button, the pause button, and
# the pause panel's privacy link (the panel is lifted by the banner's strip).
CLOSE = (475, 205)
PAUSE = (52, 52)
PRIVACY = (270, 598)


def run(*command):
    return subprocess.run(command, env=env(), capture_output=True, text=True, check=False).stdout.strip()


def env():
    return dict(os.environ, DISPLAY=DISPLAY)


def wait_for(log_path, predicate, seconds, what):
    deadline = time.time() + seconds
    while time.time() < deadline:
        with open(log_path, encoding="utf-8", errors="replace") as f:
            lines = f.read().splitlines()
        if predicate(lines):
            return lines
        time.sleep(0.1)
    sys.exit(f"timed out waiting for {what}")


def count(line):
    return lambda lines: lines.count(line)


def click(window, point):
    run("xdotool", "mousemove", "--window", window, str(point[0]), str(point[1]))
    time.sleep(0.1)
    # Held over a few frames: the game samples the button once a frame.
    run("xdotool", "mousedown", "1")
    time.sleep(0.1)
    run("xdotool", "mouseup", "1")


def shot(out, name):
    path = os.path.join(out, name + ".png")
    run("import", "-window", "root", "-crop", "540x960+0+0", path)
    return path


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--out", default="/tmp/advert-focus")
    out = parser.parse_args().out
    os.makedirs(out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="velmora-ads-")
    log_path = os.path.join(out, "game.log")
    xvfb = subprocess.Popen(["Xvfb", DISPLAY, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], stderr=subprocess.DEVNULL)
    other = game = None
    try:
        time.sleep(1)
        with open(log_path, "w") as log:
            game = subprocess.Popen(["dotnet", GAME, "--data-dir", data], env=env(), stdout=log, stderr=subprocess.STDOUT)
        wait_for(log_path, lambda l: any(x.startswith("first frame presented") for x in l), 30, "the first frame")
        window = run("xdotool", "search", "--name", "^Velmora$").splitlines()[0]
        run("xdotool", "windowmove", window, "0", "0")
        run("xdotool", "windowfocus", "--sync", window)

        # The start advert: its close button shows after two seconds.
        time.sleep(2.5)
        shot(out, "1-start-advert")
        click(window, CLOSE)
        wait_for(log_path, lambda l: count("Full Closed")(l) == 1, 10, "the start advert to close")
        wait_for(log_path, lambda l: count("Full Loaded")(l) >= 2, 10, "the next advert to load")
        time.sleep(0.5)
        shot(out, "2-closed")

        # Away to another window and back: the loaded advert shows.
        other = subprocess.Popen(["xmessage", "-geometry", "+700+100", "another application"], env=env())
        time.sleep(1)
        away = run("xdotool", "search", "--name", "^xmessage$").splitlines()[0]
        run("xdotool", "windowfocus", "--sync", away)
        time.sleep(1)
        run("xdotool", "windowfocus", "--sync", window)
        time.sleep(2.5)
        shot(out, "3-back-from-another-window")
        click(window, CLOSE)
        wait_for(log_path, lambda l: count("Full Closed")(l) == 2, 10, "the return's advert to close")
        wait_for(log_path, lambda l: count("Full Loaded")(l) >= 3, 10, "the next advert to load")

        # The privacy link sets the flag: the return it causes shows nothing.
        click(window, PAUSE)
        time.sleep(1)
        click(window, PRIVACY)
        time.sleep(0.5)
        run("xdotool", "windowfocus", "--sync", away)
        time.sleep(1)
        run("xdotool", "windowfocus", "--sync", window)
        time.sleep(2.5)
        shot(out, "4-back-from-the-privacy-page")
        closes_before_kill = count("Full Closed")(open(log_path).read().splitlines())

        game.send_signal(signal.SIGKILL)
        game.wait()
        events = os.path.join(data, "analytics", "events.jsonl")
        with open(events, "rb") as f:
            raw = f.read()
        lines = raw.split(b"\n")
        whole = [json.loads(line) for line in lines if line]
        print(f"full-screen adverts closed: {closes_before_kill} (expected 2)")
        ends_whole = raw.endswith(b"\n")
        print(f"analytics after SIGKILL: {len(whole)} lines, all whole JSON; file ends with a newline: {ends_whole}")
        print("events:", ", ".join(f"{e['name']}{'/' + str(e.get('value')) if 'value' in e else ''}" for e in whole))
        print(f"screenshots in {out}")
        return 0 if closes_before_kill == 2 and ends_whole else 1
    finally:
        for process in (game, other, xvfb):
            if process is not None and process.poll() is None:
                process.kill()
                process.wait()


if __name__ == "__main__":
    sys.exit(main())
