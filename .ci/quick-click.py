#!/usr/bin/env python3
"""A click pressed and released with no frame between them lands: in a real window, the start
advert's close button gets a press and a release sent to the X server in one go (XTest, one
flush), and the game must log the advert closed. Run under an X server, after a Release build:

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 .ci/quick-click.py

Needs libX11, libXtst and xdotool (to find, move and focus the window).
"""
import ctypes
import os
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "Velmora.dll")
# In a 540 x 960 window: the start advert's close button, shown two seconds after it opens.
CLOSE = (475, 205)
CLOSE_SHOWS = 2.5


def wait_for(log_path, line, seconds):
    deadline = time.time() + seconds
    while time.time() < deadline:
        with open(log_path, encoding="utf-8", errors="replace") as f:
            if any(l.startswith(line) for l in f.read().splitlines()):
                return True
        time.sleep(0.05)
    return False


def xdotool(*arguments):
    return subprocess.run(["xdotool", *arguments], capture_output=True, text=True, check=True).stdout.strip()


def quick_click():
    x11 = ctypes.CDLL("libX11.so.6")
    xtst = ctypes.CDLL("libXtst.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XFlush.argtypes = [ctypes.c_void_p]
    x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
    xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("quick click: cannot open the display")
    try:
        # Both reach the server in one write, so the game's next poll of its events finds both.
        xtst.XTestFakeButtonEvent(display, 1, 1, 0)
        xtst.XTestFakeButtonEvent(display, 1, 0, 0)
        x11.XFlush(display)
    finally:
        x11.XCloseDisplay(display)


def main():
    data = tempfile.mkdtemp(prefix="velmora-quick-click-")
    log_path = os.path.join(data, "run.log")
    with open(log_path, "w") as log:
        game = subprocess.Popen(["dotnet", GAME, "--data-dir", data, "--window", "540x960"], stdout=log, stderr=subprocess.STDOUT)
    try:
        if not wait_for(log_path, "first frame presented", 60):
            sys.exit("quick click: the window showed no first frame")
        window = xdotool("search", "--sync", "--name", "^Velmora$").splitlines()[0]
        xdotool("windowmove", "--sync", window, "0", "0")
        xdotool("windowfocus", "--sync", window)
        xdotool("mousemove", "--window", window, "--sync", str(CLOSE[0]), str(CLOSE[1]))
        time.sleep(CLOSE_SHOWS)
        quick_click()
        landed = wait_for(log_path, "Full Closed", 5)
        print("quick click: " + ("the advert closed" if landed else "lost, the advert stayed open"))
        return 0 if landed else 1
    finally:
        game.kill()
        game.wait()


if __name__ == "__main__":
    sys.exit(main())
