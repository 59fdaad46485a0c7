#!/usr/bin/env python3
"""What the game's language costs at start: time to the first frame and peak resident memory of
the game in its window under Xvfb, with the system speaking English, Japanese and Korean. The
Japanese and Korean runs rasterise the cut of Noto Sans CJK beside Open Sans and load their combo
words' atlas; the English run rasterises a handful of CJK glyphs for the settings' language
names only. Runs are interleaved (one round starts each language once), so the machine's load
falls on all alike; each figure is the median of the rounds, the lowest and highest beside it.

    python3 bench/scripts/language_cost.py [--runs 7] [--frames 160] [--dll] [--baseline PROGRAM]

--baseline adds a row for another build with the system speaking English, such as the game
before it had languages (a published Velmora, or a Velmora.dll run with --dll).

Needs Xvfb (apt-get install -y xvfb xauth) and the game as it ships:
    dotnet publish -c Release src/Velmora
"""
import argparse
import os
import re
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
GAME = os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "linux-x64", "publish", "Velmora")
LOCALES = {"English": "en_GB.UTF-8", "Japanese": "ja_JP.UTF-8", "Korean": "ko_KR.UTF-8"}


def run(game, locale, frames, env):
    """One start: (ms to the first frame presented, peak resident MB)."""
    data = tempfile.mkdtemp(prefix="velmora-language-")
    run_env = dict(env, LANG=locale, LC_ALL=locale, XDG_CONFIG_HOME=os.path.join(data, "config"))
    with tempfile.NamedTemporaryFile("r", suffix=".time") as out:
        result = subprocess.run(["/usr/bin/time", "-f", "%M", "-o", out.name, *game, "--data-dir", data,
                                 "--frames", str(frames), "--no-reminders"],
                                env=run_env, capture_output=True, text=True, timeout=300)
        rss_kb = int(out.read().split()[-1])
    found = re.search(r"first frame presented (\d+) ms after start", result.stdout)
    if result.returncode != 0 or not found:
        sys.exit(f"{locale}: exit {result.returncode}: {result.stdout[-400:]} {result.stderr[-400:]}")
    return int(found[1]), rss_kb / 1024


def spread(values, digits=0):
    return f"{statistics.median(values):.{digits}f} ({min(values):.{digits}f} to {max(values):.{digits}f})"


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=7)
    parser.add_argument("--frames", type=int, default=160)
    parser.add_argument("--dll", action="store_true", help="the Release build with the JIT instead of the published one")
    parser.add_argument("--baseline", help="another build's program, run with the system speaking English")
    args = parser.parse_args()
    game = ["dotnet", os.path.join(ROOT, "src", "Velmora", "bin", "Release", "net10.0", "Velmora.dll")] if args.dll else [GAME]
    display = ":97"
    server = subprocess.Popen(["Xvfb", display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    try:
        env = dict(os.environ, DISPLAY=display)
        starts = {name: (game, locale) for name, locale in LOCALES.items()}
        if args.baseline:
            starts["English, the baseline build"] = (["dotnet", args.baseline] if args.dll else [args.baseline], LOCALES["English"])
        figures = {name: ([], []) for name in starts}
        for _ in range(args.runs):
            for name, (program, locale) in starts.items():
                first, peak = run(program, locale, args.frames, env)
                figures[name][0].append(first)
                figures[name][1].append(peak)
    finally:
        server.kill()
        server.wait()
    english_first = statistics.median(figures["English"][0])
    english_peak = statistics.median(figures["English"][1])
    print("| system language | first frame ms | vs English | peak resident MB | vs English |")
    print("|---|---|---|---|---|")
    for name, (first, peak) in figures.items():
        print(f"| {name} | {spread(first)} | {100 * (statistics.median(first) / english_first - 1):+.1f} % "
              f"| {spread(peak, 1)} | {100 * (statistics.median(peak) / english_peak - 1):+.1f} % |")


if __name__ == "__main__":
    main()
