#!/usr/bin/env python3
"""Whole-process figures of the game in its window under Xvfb, beside the bare raylib program
in the same run: CPU time per frame idle on the board and during autoplay, achieved frame rate,
peak resident memory, time to the first frame, and CPU while the window is unfocused. The
programs' runs are interleaved (one round runs each program once, then the next round), so the
machine's drifting load falls on all of them alike; each figure is the median of the rounds,
with the lowest and highest beside it. The steady per-frame cost is the difference between a
long and a short run, so start-up and shutdown drop out. Window sizes: 540x960 (the default
window), 1080x1920, and fullscreen (a 1920x1080 screen).

    python3 bench/scripts/perf.py [--runs 3] [--threads default,2] [--sizes 540x960,1080x1920,fullscreen] [--baseline BUILD]

With --baseline, another published build of the game (an earlier commit's, say) runs idle and
in autoplay in the same rounds and is timed to its first frame beside the others, so a change is measured
against the build before it on the machine as it is at that moment.

Needs Xvfb and xdotool (apt-get install -y xvfb xauth xdotool), the game as it ships (published,
compiled ahead of time) and the bare program:
    dotnet publish -c Release src/Velmora && dotnet build -c Release bench/bare
"""
import argparse
import base64
import contextlib
import json
import os
import re
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "linux-x64", "publish", "Velmora")
BARE = os.path.join(ROOT, "bench", "bare", "bin", "Release", "net10.0", "Bare")
BASELINE = None
SHORT, LONG = 160, 800
CLOCK_TICKS = os.sysconf("SC_CLK_TCK")

# A game in progress, so the idle window shows a board with blocks and three pieces.
BOARD = ["........", "..##....", "..##..#.", "......#.", "#....###", "##......", "###...##", "####.###"]


def record_json():
    board, colors = [0] * 64, [0] * 64
    for y, row in enumerate(BOARD):
        for x, mark in enumerate(row):
            if mark == "#":
                board[x * 8 + y] = 1
                colors[x * 8 + y] = (x + y) % 6
    record = {
        "currentScore": 420, "bestScore": 1337, "board": board, "boardColor": colors,
        "startIds": [3, 9, 12], "startBlockColor": [0, 2, 4], "startBlockVisible": [1, 1, 1],
        "isSoundOn": True, "isMusicOn": True, "isLoginedGoogle": False, "isRate": False,
        "date": 638500000000000000, "todayDate": 638500000000000000, "numBlockInDayCount": 638500000000001337,
        "IsNotToturial": True, "IdCharacter": 0, "Star": 4, "LstCharacterActive": [True] + [False] * 5,
    }
    return json.dumps(record, separators=(",", ":"))


def data_dir_with_game():
    """A folder with the game in progress and the adverts switched off, so that no start advert
    covers the board: the idle figures are the board's own."""
    folder = tempfile.mkdtemp(prefix="velmora-perf-")
    preferences = {"strings": {"dataSave": base64.b64encode(record_json().encode()).decode()}, "integers": {"ratePopup": 0}}
    with open(os.path.join(folder, "preferences.json"), "w") as f:
        json.dump(preferences, f)
    with open(os.path.join(folder, "player-settings.json"), "w") as f:
        json.dump({"adverts": False}, f)
    return folder


def timed(command, env):
    """Runs a command under /usr/bin/time: (wall s, CPU s, peak resident KB, output)."""
    with tempfile.NamedTemporaryFile("r", suffix=".time") as out:
        result = subprocess.run(["/usr/bin/time", "-f", "%e %U %S %M", "-o", out.name] + command,
                                env=env, capture_output=True, text=True, timeout=600)
        wall, user, system, rss = out.read().split()[-4:]
    if result.returncode != 0:
        sys.exit(f"{' '.join(command)} failed ({result.returncode}): {result.stdout[-500:]} {result.stderr[-500:]}")
    return float(wall), float(user) + float(system), int(rss), result.stdout


# Each size: the Xvfb screen it needs and the window option both programs are given.
SIZES = {
    "540x960": ("1280x1024", ["--window", "540x960"]),
    "1080x1920": ("1920x2048", ["--window", "1080x1920"]),
    "fullscreen": ("1920x1080", ["--fullscreen"]),
}


def programs(window):
    baseline = {"game before, idle on the board": lambda frames: [BASELINE, "--frames", str(frames), "--data-dir", data_dir_with_game()] + window} if BASELINE else {}
    baseline_autoplay = {"game before, autoplay": lambda frames: [BASELINE, "--autoplay", "--seed", "1", "--frames", str(frames), "--data-dir", data_dir_with_game()] + window} if BASELINE else {}
    return {
        "game, idle on the board": lambda frames: [GAME, "--frames", str(frames), "--data-dir", data_dir_with_game()] + window,
        **baseline,
        "game, autoplay": lambda frames: [GAME, "--autoplay", "--seed", "1", "--frames", str(frames), "--data-dir", data_dir_with_game()] + window,
        **baseline_autoplay,
        "bare, same content": lambda frames: [BARE, "--frames", str(frames)] + window,
        "bare, same content, colour-only clear": lambda frames: [BARE, "--frames", str(frames), "--color-clear"] + window,
        "bare, empty frame": lambda frames: [BARE, "--frames", str(frames), "--empty"] + window,
        "bare, empty frame, colour-only clear": lambda frames: [BARE, "--frames", str(frames), "--empty", "--color-clear"] + window,
    }


def rasteriser_threads(output):
    found = re.search(r"rasteriser threads: (\d+)", output)
    return found[1] if found else None


def steady(commands, env, runs):
    """Per program: CPU ms per frame, frames per second and peak resident MB of every round, the
    rounds interleaved so that each program's runs sit among the others'. Where LP_NUM_THREADS
    is not set, the bare program gets the rasteriser threads the game chose for itself, so that
    both draw with the same count."""
    figures = {name: {"cpu": [], "fps": [], "rss": []} for name in commands}
    bare_env = env
    for _ in range(runs):
        for name, make in commands.items():
            run_env = env if name.startswith("game") else bare_env
            wall1, cpu1, _, output = timed(make(SHORT), run_env)
            if name.startswith("game") and "LP_NUM_THREADS" not in env and rasteriser_threads(output):
                bare_env = dict(env, LP_NUM_THREADS=rasteriser_threads(output))
            wall2, cpu2, peak, _ = timed(make(LONG), run_env)
            figures[name]["cpu"].append((cpu2 - cpu1) * 1000 / (LONG - SHORT))
            figures[name]["fps"].append((LONG - SHORT) / (wall2 - wall1))
            figures[name]["rss"].append(peak / 1024)
    return figures


def spread(values, digits):
    """The median, and the lowest to the highest in brackets."""
    return f"{statistics.median(values):.{digits}f} ({min(values):.{digits}f} to {max(values):.{digits}f})"


def steady_table(label, figures):
    names = list(figures)
    median = {name: statistics.median(figures[name]["cpu"]) for name in names}
    content, empty, empty_color = median["bare, same content"], median["bare, empty frame"], median["bare, empty frame, colour-only clear"]
    lines = [f"\n{label}",
             "| program | CPU ms per frame | vs bare content | vs bare empty | vs bare empty, colour-only clear | frames per second | peak resident MB |",
             "|---|---|---|---|---|---|---|"]
    for name in names:
        f = figures[name]
        lines.append(f"| {name} | {spread(f['cpu'], 2)} | {median[name] / content:.2f} | {median[name] / empty:.2f} | "
                     f"{median[name] / empty_color:.2f} | {spread(f['fps'], 1)} | {spread(f['rss'], 0)} |")
    return "\n".join(lines)


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / CLOCK_TICKS


def window(name, timeout=30):
    """The id of the first visible window named like `name`, as soon as it is mapped (polled every few ms)."""
    deadline = time.time() + timeout
    while time.time() < deadline:
        found = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", name], capture_output=True, text=True).stdout.split()
        if found:
            return found[0]
        time.sleep(0.003)
    sys.exit(f"no window named {name} after {timeout} s")


def threads_cpu(pid):
    """CPU seconds by thread name: the game's own threads and the software rasteriser's."""
    totals = {}
    for task in os.listdir(f"/proc/{pid}/task"):
        try:
            with open(f"/proc/{pid}/task/{task}/stat") as f:
                head, tail = f.read().rsplit(")", 1)
        except OSError:
            continue
        name = head.split("(", 1)[1].rstrip("0123456789:-")
        fields = tail.split()
        totals[name] = totals.get(name, 0) + (int(fields[11]) + int(fields[12])) / CLOCK_TICKS
    return totals


def first_presented(command, env, title):
    """Seconds from starting `command` to its window being mapped and to its line saying the first
    frame was presented, both on this script's clock (so the process's own start-up counts too)."""
    presented, threads = [], []

    def watch(output):
        for line in output:
            if not presented and line.startswith("first frame presented"):
                presented.append(time.time() - start)
            if not threads and rasteriser_threads(line):
                threads.append(rasteriser_threads(line))

    start = time.time()
    process = subprocess.Popen(command, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    reader = threading.Thread(target=watch, args=(process.stdout,))
    reader.start()
    window(title)
    mapped = time.time() - start
    process.wait()
    reader.join()
    if not presented:
        sys.exit(f"{' '.join(command)} never said its first frame was presented")
    return mapped, presented[0], threads[0] if threads else None


def first_frame(env, runs):
    """Medians of (game window mapped, game first frame, bare window mapped, bare first frame, and
    with a baseline its window mapped and first frame), in seconds."""
    figures = []
    for _ in range(runs):
        *game, threads = first_presented([GAME, "--frames", "2", "--data-dir", data_dir_with_game()], env, "^Velmora$")
        bare_env = env if "LP_NUM_THREADS" in env or not threads else dict(env, LP_NUM_THREADS=threads)
        *bare, _ = first_presented([BARE, "--frames", "2"], bare_env, "^bare$")
        *baseline, _ = first_presented([BASELINE, "--frames", "2", "--data-dir", data_dir_with_game()], env, "^Velmora$") if BASELINE else (None, None, None)
        figures.append(game + bare + baseline)
    return tuple(statistics.median(run[i] for run in figures) if figures[0][i] is not None else None for i in range(6))


def unfocused(env, seconds=5):
    """The game's CPU per second with its window focused, then with another window focused."""
    game = subprocess.Popen([GAME, "--data-dir", data_dir_with_game()], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    other = None
    try:
        game_id = window("^Velmora$")
        subprocess.run(["xdotool", "windowfocus", "--sync", game_id], env=env, check=True)
        time.sleep(3)
        before = cpu_seconds(game.pid)
        time.sleep(seconds)
        focused = (cpu_seconds(game.pid) - before) / seconds

        other = subprocess.Popen([BARE, "--frames", "100000", "--empty"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        subprocess.run(["xdotool", "windowfocus", "--sync", window("^bare$")], env=env, check=True)
        time.sleep(2)
        before = cpu_seconds(game.pid)
        time.sleep(seconds)
        away = (cpu_seconds(game.pid) - before) / seconds
        return focused, away
    finally:
        for process in (game, other):
            if process is not None:
                process.kill()
                process.wait()


def split(env, seconds=5):
    """CPU per frame by thread, idle on the board and for the bare program's content: own thread(s) against the rasteriser's."""
    rows = []
    for name, command in (("game, idle on the board", [GAME, "--data-dir", data_dir_with_game()]), ("bare, same content", [BARE, "--frames", "100000"])):
        process = subprocess.Popen(command, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            time.sleep(4)
            before = threads_cpu(process.pid)
            time.sleep(seconds)
            after = threads_cpu(process.pid)
        finally:
            process.kill()
            process.wait()
        frames = seconds * 80
        rasteriser = sum(after[k] - before.get(k, 0) for k in after if k.startswith("llvmpipe")) * 1000 / frames
        own = sum(after[k] - before.get(k, 0) for k in after if not k.startswith("llvmpipe")) * 1000 / frames
        rows.append(f"| {name} | {own:.2f} | {rasteriser:.2f} |")
    return rows


@contextlib.contextmanager
def xvfb(display, screen):
    """An Xvfb of the given screen size on `display` for the block's runs; yields their environment."""
    server = subprocess.Popen(["Xvfb", display, "-screen", "0", f"{screen}x24", "-nolisten", "tcp"],
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    try:
        # xdotool, run without an environment of its own, finds the server through this one.
        os.environ["DISPLAY"] = display
        env = dict(os.environ)
        env.pop("LP_NUM_THREADS", None)
        yield env
    finally:
        server.kill()
        server.wait()


def main():
    global GAME, BASELINE, SHORT, LONG
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=3)
    parser.add_argument("--threads", default="default,2", help="LP_NUM_THREADS settings to run, 'default' for none")
    parser.add_argument("--display", default=":93")
    parser.add_argument("--game", help="the built game, if not the Release build of src/Velmora")
    parser.add_argument("--baseline", help="another built game to measure beside it, idle, in autoplay and to its first frame")
    parser.add_argument("--parts", default="steady,startup,unfocused,split", help="which measurements to run")
    parser.add_argument("--sizes", default="540x960,1080x1920,fullscreen", help="window sizes for the steady figures: " + ",".join(SIZES))
    parser.add_argument("--frames", default=f"{SHORT},{LONG}", help="frames of the short and the long run")
    args = parser.parse_args()
    if args.game:
        GAME = args.game
    BASELINE = args.baseline
    SHORT, LONG = (int(n) for n in args.frames.split(","))
    for path in (GAME, BARE) + ((BASELINE,) if BASELINE else ()):
        if not os.path.exists(path):
            sys.exit(f"missing {path}: dotnet publish -c Release src/Velmora && dotnet build -c Release bench/bare")

    parts = args.parts.split(",")
    print(f"machine: {os.cpu_count()} cores, load {' '.join(f'{n:.1f}' for n in os.getloadavg())} at the start; "
          f"{args.runs} interleaved rounds; steady figures from {SHORT}- and {LONG}-frame runs")
    for size in args.sizes.split(",") if "steady" in parts else []:
        screen, window = SIZES[size]
        with xvfb(args.display, screen) as base:
            for threads in args.threads.split(","):
                env = dict(base) if threads == "default" else dict(base, LP_NUM_THREADS=threads)
                label = f"{size}, " + ("LP_NUM_THREADS unset (the bare program given the game's choice)" if threads == "default" else f"LP_NUM_THREADS={threads}")
                print(steady_table(label, steady(programs(window), env, args.runs)), flush=True)

    with xvfb(args.display, "1280x1024") as env:
        if "startup" in parts:
            game_window, game_frame, bare_window, bare_frame, before_window, before_frame = first_frame(env, args.runs)
            print(f"\nstart-up: game window after {game_window * 1000:.0f} ms, first frame presented after {game_frame * 1000:.0f} ms; "
                  f"bare window after {bare_window * 1000:.0f} ms, first frame presented after {bare_frame * 1000:.0f} ms "
                  f"(same rasteriser threads); the game's first frame {game_frame / bare_frame:.2f} x the bare program's")
            if before_frame is not None:
                print(f"baseline: window after {before_window * 1000:.0f} ms, first frame presented after {before_frame * 1000:.0f} ms, "
                      f"{before_frame / bare_frame:.2f} x the bare program's")
        if "unfocused" in parts:
            focused, away = unfocused(env)
            print(f"\nunfocused: {focused:.3f} CPU s per s focused, {away:.3f} unfocused, ratio {away / focused:.2f}")
        if "split" in parts:
            print("\n| at 80 fps, LP_NUM_THREADS unset | own threads, CPU ms per frame | rasteriser threads, CPU ms per frame |")
            print("|---|---|---|")
            print("\n".join(split(env)))
    print(f"\nload at the end: {' '.join(f'{n:.1f}' for n in os.getloadavg())}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
