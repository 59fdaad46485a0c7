#!/usr/bin/env python3
"""Input pressed and released with no frame between them lands, in a real window: the start
advert's close button gets a press and a release sent to the X server in one go (XTest, one
flush), and the game must log the advert closed (and not for the same click beside the window);
then Alt, Enter and their releases, sent the same way, must turn the window fullscreen.

A second game is played from such taps alone, Esc as "back": Esc closes the start advert once
its close button shows, P opens the pause and Esc closes it, a click on the cats button where
the cat's ear stands over it opens the cats panel and Esc closes that, then Esc asks to quit and
Right, Right, Enter answer Yes. Only if every tap did what it should does the game end there.
Run under an X server, after a Release build:

    xvfb-run -a -s "-screen 0 1280x1024x24" python3 .ci/quick-click.py

Needs libX11, libXtst and xdotool (to find, move, focus and measure the window).
"""
import ctypes
import os
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "Velmora.dll")
# In a 540 x 960 window: the start advert's close button, shown two seconds after the first frame
# (a second more for a slow machine).
CLOSE = (475, 205)
CLOSE_SHOWS = 3
# On the screen, right of the window.
OUTSIDE = (900, 500)
ALT, ENTER = 0xFFE9, 0xFF0D
ESCAPE, RIGHT, KEY_P = 0xFF1B, 0xFF53, 0x0070
# The cats button's lower left, where the cat's ear stands in front of it.
CATS_BUTTON_EAR = (469, 86)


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


def send(*events):
    """Sends fake input events (("button" or "key", code, pressed), ...) to the X server in one write."""
    x11 = ctypes.CDLL("libX11.so.6")
    xtst = ctypes.CDLL("libXtst.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XFlush.argtypes = [ctypes.c_void_p]
    x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
    x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XKeysymToKeycode.restype = ctypes.c_ubyte
    xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("quick input: cannot open the display")
    try:
        for kind, code, pressed in events:
            if kind == "button":
                xtst.XTestFakeButtonEvent(display, code, pressed, 0)
            else:
                xtst.XTestFakeKeyEvent(display, x11.XKeysymToKeycode(display, code), pressed, 0)
        # One flush: the game's next poll of its events finds them all.
        x11.XFlush(display)
    finally:
        x11.XCloseDisplay(display)


def tap(key):
    """A key pressed and released in one write, then a pause for the game to answer it."""
    send(("key", key, 1), ("key", key, 0))
    time.sleep(0.4)


def start_game(data, log):
    # The reminders it schedules go to the run's own folder.
    environment = dict(os.environ, XDG_CONFIG_HOME=os.path.join(data, "config"))
    return subprocess.Popen(["dotnet", GAME, "--data-dir", data, "--window", "540x960"], env=environment, stdout=log, stderr=subprocess.STDOUT)


def shown_window(log_path):
    if not wait_for(log_path, "first frame presented", 60):
        sys.exit("quick input: the window showed no first frame")
    window = xdotool("search", "--sync", "--name", "^Velmora$").splitlines()[0]
    xdotool("windowmove", "--sync", window, "0", "0")
    xdotool("windowfocus", "--sync", window)
    return window


def keys_check():
    data = tempfile.mkdtemp(prefix="velmora-quick-keys-")
    log_path = os.path.join(data, "run.log")
    with open(log_path, "w") as log:
        game = start_game(data, log)
    try:
        window = shown_window(log_path)
        time.sleep(CLOSE_SHOWS)
        tap(ESCAPE)
        advert_closed = wait_for(log_path, "Full Closed", 3)
        print("quick Esc on the start advert: " + ("closed it" if advert_closed else "lost, or left the advert open"))

        tap(KEY_P)
        tap(ESCAPE)
        xdotool("mousemove", "--window", window, "--sync", str(CATS_BUTTON_EAR[0]), str(CATS_BUTTON_EAR[1]))
        send(("button", 1, 1), ("button", 1, 0))
        time.sleep(0.6)
        tap(ESCAPE)
        for key in (ESCAPE, RIGHT, RIGHT, ENTER):
            tap(key)
        try:
            game.wait(timeout=5)
            quit_by_keys = game.returncode == 0
        except subprocess.TimeoutExpired:
            quit_by_keys = False
        print("quick taps: P, Esc, the cats button, Esc, then Esc, Right, Right, Enter " + ("quit the game" if quit_by_keys else "did not end at Yes"))
        return advert_closed and quit_by_keys
    finally:
        game.kill()
        game.wait()


def window_size(window):
    geometry = xdotool("getwindowgeometry", window)
    return next(line.split()[1] for line in geometry.splitlines() if "Geometry:" in line)


def main():
    data = tempfile.mkdtemp(prefix="velmora-quick-click-")
    log_path = os.path.join(data, "run.log")
    with open(log_path, "w") as log:
        game = start_game(data, log)
    try:
        window = shown_window(log_path)
        xdotool("mousemove", "--window", window, "--sync", str(CLOSE[0]), str(CLOSE[1]))
        time.sleep(CLOSE_SHOWS)
        # Raw events come from the whole screen: a click beside the window is not the game's,
        # though the window last saw the pointer on the close button.
        xdotool("mousemove", "--sync", str(OUTSIDE[0]), str(OUTSIDE[1]))
        send(("button", 1, 1), ("button", 1, 0))
        kept_out = not wait_for(log_path, "Full Closed", 1)
        print("quick click beside the window: " + ("left alone" if kept_out else "taken by the game"))

        xdotool("mousemove", "--window", window, "--sync", str(CLOSE[0]), str(CLOSE[1]))
        send(("button", 1, 1), ("button", 1, 0))
        clicked = wait_for(log_path, "Full Closed", 5)
        print("quick click: " + ("the advert closed" if clicked else "lost, the advert stayed open"))

        windowed = window_size(window)
        send(("key", ALT, 1), ("key", ENTER, 1), ("key", ENTER, 0), ("key", ALT, 0))
        deadline = time.time() + 5
        while window_size(window) == windowed and time.time() < deadline:
            time.sleep(0.05)
        resized = window_size(window)
        toggled = resized != windowed
        print(f"quick Alt+Enter: the window went from {windowed} to {resized}" if toggled else f"quick Alt+Enter: lost, the window stayed {windowed}")
    finally:
        game.kill()
        game.wait()

    keys = keys_check()
    return 0 if kept_out and clicked and toggled and keys else 1


if __name__ == "__main__":
    sys.exit(main())
