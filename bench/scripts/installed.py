#!/usr/bin/env python3
"""The installed Debian package beside the published native build, in turns so that the machine's
load falls on both alike: time to the first frame presented and peak resident memory over 240 frames
idle on a board in progress, medians of several runs, plus what each takes on disk.

    python3 bench/scripts/installed.py [--runs 9]

Needs the package installed (apt install ./out/packages/velmora_*_amd64.deb), the published build
(dotnet publish -c Release src/Velmora), Xvfb and xdotool.
"""
import argparse
import os
import statistics
import subprocess
import sys
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import perf  # noqa: E402

INSTALLED = "/usr/games/velmora"


def disk_kib(paths):
    """Apparent size in KiB of the files under `paths`, following no links."""
    total = 0
    for top in paths:
        for folder, _, names in os.walk(top):
            for name in names:
                path = os.path.join(folder, name)
                if not os.path.islink(path):
                    total += os.path.getsize(path)
    return total / 1024


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=9)
    parser.add_argument("--display", default=":217")
    args = parser.parse_args()
    builds = {"published": perf.GAME, "installed": INSTALLED}
    for path in builds.values():
        if not os.path.exists(path):
            sys.exit(f"missing {path}")

    xvfb = subprocess.Popen(["Xvfb", args.display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                            stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(1)
    try:
        os.environ["DISPLAY"] = args.display  # xdotool, which finds the window, reads it too
        env = dict(os.environ)
        first, peak = {name: [] for name in builds}, {name: [] for name in builds}
        for _ in range(args.runs):
            for name, game in builds.items():
                _, presented = perf.first_presented([game, "--frames", "2", "--data-dir", perf.data_dir_with_game()], env, "^Velmora$")
                first[name].append(presented * 1000)
                _, _, rss, _ = perf.timed([game, "--frames", "240", "--data-dir", perf.data_dir_with_game()], env)
                peak[name].append(rss / 1024)
    finally:
        xvfb.kill()
        xvfb.wait()

    installed = subprocess.run(["dpkg-query", "-W", "-f=${Installed-Size}", "velmora"], capture_output=True, text=True).stdout
    sizes = {"published": disk_kib([os.path.dirname(perf.GAME)]), "installed": float(installed or 0)}
    print(f"machine: {os.cpu_count()} cores, load {os.getloadavg()[0]:.1f}; {args.runs} runs each, in turns")
    print("| build | on disk, KiB | first frame presented, ms (median, range) | peak resident, MB (median, range) |")
    print("|---|---|---|---|")
    for name in builds:
        f, p = first[name], peak[name]
        print(f"| {name} | {sizes[name]:.0f} | {statistics.median(f):.0f} ({min(f):.0f} to {max(f):.0f}) "
              f"| {statistics.median(p):.1f} ({min(p):.1f} to {max(p):.1f}) |")
    return 0


if __name__ == "__main__":
    sys.exit(main())
