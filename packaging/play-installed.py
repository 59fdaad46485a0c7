#!/usr/bin/env python3
"""Plays the installed game to its leaderboard as a player would, in a real window: a saved game one
drop from its end is put in the player's data folder; the game is started from the `velmora` on PATH;
the piece is dropped from the keys (1, Enter), adverts are closed with the pointer, the game-over
panel's leaderboard button is pressed from the keys (Enter, Tab, Enter), a name is typed and
confirmed with Enter. The score must then be in the embedded board's `leaderboard.db`, which needs
the SQLite library the package ships beside the program.

    HOME=/tmp/player xvfb-run -a python3 packaging/play-installed.py [--shots FOLDER]

Run under an X server ($DISPLAY); needs xdotool (and ImageMagick's import for --shots).
"""
import argparse
import base64
import json
import os
import sqlite3
import subprocess
import sys
import time

# Every cell is full but for one hole a row and a column (the diagonal) and two more, so that the
# single cell dropped where the key cursor starts, (3, 3), completes no line. The 3 x 3 square left
# in the second slot then fits nowhere, and the game is over.
HOLES = {(i, i) for i in range(8)} | {(5, 3), (3, 6)}
SCORE_BEFORE = 420
SINGLE, SQUARE3 = 0, 10
NAME = "Tester"
BOARD = "velmora-highscore"

# In the 540 x 960 window: the full-screen advert's close button.
ADVERT_CLOSE = (475, 205)


def saved_game():
    board, colours = [0] * 64, [0] * 64
    for x in range(8):
        for y in range(8):
            if (x, y) not in HOLES:
                board[x * 8 + y] = 1
                colours[x * 8 + y] = (x + y) % 6
    record = {
        "currentScore": SCORE_BEFORE, "bestScore": 0, "board": board, "boardColor": colours,
        "startIds": [SINGLE, SQUARE3, SQUARE3], "startBlockColor": [0, 2, 4], "startBlockVisible": [1, 1, 0],
        "isSoundOn": True, "isMusicOn": True, "isLoginedGoogle": False, "isRate": True,
        "IsNotToturial": True, "IdCharacter": 0, "Star": 4, "LstCharacterActive": [True] + [False] * 5,
    }
    text = json.dumps(record, separators=(",", ":"))
    # The rate panel has had its turn, so the game over goes straight to its sequence.
    return {"strings": {"dataSave": base64.b64encode(text.encode()).decode()}, "integers": {"ratePopup": 1}}


class Game:
    def __init__(self, data, out, shots):
        self.data = data
        self.out = out
        self.shots = shots
        self.taken = 0
        self.window = None

    def xdotool(self, *args):
        return subprocess.run(["xdotool", *args], capture_output=True, text=True, check=False).stdout.strip()

    def output(self):
        with open(self.out, encoding="utf-8", errors="replace") as f:
            return f.read().splitlines()

    def count(self, line):
        return self.output().count(line)

    def wait(self, what, predicate, seconds, act=None):
        deadline = time.time() + seconds
        while time.time() < deadline:
            if predicate():
                return
            if act is not None:
                act()
            time.sleep(0.5)
        self.shot("timed-out")
        sys.exit(f"play-installed: timed out waiting for {what}; the game's output:\n" + "\n".join(self.output()[-30:]))

    def key(self, *names):
        for name in names:
            # Held over a few frames: the game reads the keys once a frame.
            self.xdotool("keydown", name)
            time.sleep(0.1)
            self.xdotool("keyup", name)
            time.sleep(0.4)

    def click(self, point):
        self.xdotool("mousemove", "--window", self.window, str(point[0]), str(point[1]))
        self.xdotool("mousedown", "1")
        time.sleep(0.1)
        self.xdotool("mouseup", "1")

    def shot(self, name):
        if self.shots:
            self.taken += 1
            path = os.path.join(self.shots, f"{self.taken:02d}-{name}.png")
            subprocess.run(["import", "-window", "root", "-crop", "540x960+0+0", path], check=False)

    def events(self):
        path = os.path.join(self.data, "analytics", "events.jsonl")
        if not os.path.exists(path):
            return []
        with open(path, encoding="utf-8") as f:
            return [json.loads(line)["name"] for line in f if line.endswith("\n")]

    def best_score(self):
        with open(os.path.join(self.data, "preferences.json"), encoding="utf-8") as f:
            text = base64.b64decode(json.load(f)["strings"]["dataSave"])
        return json.loads(text)["bestScore"]

    def close_advert_until(self, done, seconds):
        """Clicks where a full-screen advert's close button shows until `done`: an advert may or may
        not be up, and its button appears only after a delay."""
        self.wait("the advert to close", done, seconds, act=lambda: self.click(ADVERT_CLOSE))


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--shots", help="a folder for screenshots of each step")
    shots = parser.parse_args().shots
    if shots:
        os.makedirs(shots, exist_ok=True)
    home = os.environ["HOME"]
    data = os.path.join(home, ".local", "share", "Velmora")
    os.makedirs(data, exist_ok=True)
    with open(os.path.join(data, "preferences.json"), "w", encoding="utf-8") as f:
        json.dump(saved_game(), f)
    out = os.path.join(home, "play-installed.out")
    game = Game(data, out, shots)
    with open(out, "w", encoding="utf-8") as log:
        process = subprocess.Popen(["velmora", "--window", "540x960"], stdout=log, stderr=subprocess.STDOUT)
    try:
        game.wait("the first frame", lambda: any(line.startswith("first frame presented") for line in game.output()), 60)
        game.window = game.xdotool("search", "--name", "^Velmora$").splitlines()[0]
        game.xdotool("windowmove", game.window, "0", "0")
        game.xdotool("windowfocus", "--sync", game.window)

        # The start advert shows when one loaded in time; its close button after two seconds.
        started = time.time()
        game.close_advert_until(lambda: game.count("Full Closed") == 1 or time.time() - started > 5, 10)
        game.shot("board")

        game.key("1", "Return")
        game.close_advert_until(lambda: "Score" in game.events(), 60)
        game.wait("the new best to be saved", lambda: game.best_score() == SCORE_BEFORE + 1, 20)
        game.shot("game-over")

        # The ring shows on Replay; Tab takes it past the daily challenge to the leaderboard button.
        game.key("Return", "Tab", "Tab")
        game.shot("leaderboard-button")
        game.key("Return")
        time.sleep(1)
        game.xdotool("type", "--delay", "120", NAME)
        game.shot("name")
        game.key("Return")
        game.wait("the sign-in and the score's report", lambda: game.count("Update Score Success") >= 1, 60)
        game.shot("leaderboard")
    finally:
        process.terminate()
        process.wait(30)

    with sqlite3.connect(os.path.join(data, "leaderboard.db")) as db:
        rows = db.execute("SELECT display_name, score FROM scores WHERE board = ?", (BOARD,)).fetchall()
    if rows != [(NAME, SCORE_BEFORE + 1)]:
        sys.exit(f"play-installed: leaderboard.db holds {rows}, not [('{NAME}', {SCORE_BEFORE + 1})]")
    print(f"signed in as {NAME} from the installed game; its score {SCORE_BEFORE + 1} is in leaderboard.db")
    return 0


if __name__ == "__main__":
    sys.exit(main())
