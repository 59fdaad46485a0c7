#!/usr/bin/env python3
"""Score reports per second and their 99th percentile against the leaderboard server on loopback,
with 64 concurrent clients, for each store. Starts the server on a free 127.0.0.1 port with the
rate limits raised out of the way, runs the bounded load (at most --seconds and --max-requests),
stops the server it started and prints one line per store.

    dotnet build -c Release src/Velmora.Server && dotnet build -c Release bench/Velmora.LeaderboardBench
    python3 bench/scripts/leaderboard_load.py [--seconds 10] [--clients 64] [--postgres CONNECTION]
    python3 bench/scripts/leaderboard_load.py --verify [--rate 1000] [--read-rate 200] [--readers 4] ...

--verify reports honest games with their records instead, which the server replays, while readers
read windows and tops; the server then runs on one core (CPU 0), the load on the others, and the
lines give both latencies.

PostgreSQL runs when --postgres (or VELMORA_TEST_POSTGRES) gives a connection string.
"""
import argparse
import os
import socket
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
SERVER = os.path.join(ROOT, "src", "Velmora.Server", "bin", "Release", "net10.0", "Velmora.Server.dll")
BENCH = os.path.join(ROOT, "bench", "Velmora.LeaderboardBench", "bin", "Release", "net10.0", "Velmora.LeaderboardBench.dll")


def free_port():
    with socket.socket() as probe:
        probe.bind(("127.0.0.1", 0))
        return probe.getsockname()[1]


def wait_for(port, seconds):
    end = time.monotonic() + seconds
    while time.monotonic() < end:
        try:
            with socket.create_connection(("127.0.0.1", port), timeout=0.5):
                return True
        except OSError:
            time.sleep(0.2)
    return False


def run(store, setting, args):
    port = free_port()
    folder = tempfile.mkdtemp(prefix="velmora-load-")
    pinned = ["taskset", "-c", "0"] if args.verify else []
    server = subprocess.Popen(
        pinned + ["dotnet", SERVER,
         f"--Leaderboard:Urls=http://127.0.0.1:{port}",
         f"--Leaderboard:SqlitePath={os.path.join(folder, 'load.db')}",
         f"--Leaderboard:PostgresConnection={setting}",
         "--Leaderboard:ReportsPerPlayerPerMinute=100000000",
         "--Leaderboard:ReportsPerAddressPerMinute=100000000",
         "--Logging:LogLevel:Default=Warning"],
        stdout=subprocess.DEVNULL, stderr=subprocess.STDOUT)
    try:
        if not wait_for(port, 30):
            print(f"{store}: the server did not start")
            return 1
        mode = ["verify", "--readers", str(args.readers), "--rate", str(args.rate), "--read-rate", str(args.read_rate)] if args.verify else ["load"]
        # The load itself keeps off the server's core.
        others = ["taskset", "-c", f"1-{max(1, os.cpu_count() - 1)}"] if args.verify else []
        load = subprocess.run(
            others + ["dotnet", BENCH] + mode + ["--url", f"http://127.0.0.1:{port}/", "--clients", str(args.clients),
             "--seconds", str(args.seconds), "--max-requests", str(args.max_requests)],
            capture_output=True, text=True, timeout=args.seconds + 120)
        print(f"{store}: {load.stdout.strip() or load.stderr.strip()}")
        return load.returncode
    finally:
        server.terminate()
        try:
            server.wait(timeout=15)
        except subprocess.TimeoutExpired:
            server.kill()


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--seconds", type=int, default=10)
    parser.add_argument("--clients", type=int, default=64)
    parser.add_argument("--max-requests", type=int, default=1_000_000)
    parser.add_argument("--postgres", default=os.environ.get("VELMORA_TEST_POSTGRES", ""))
    parser.add_argument("--verify", action="store_true")
    parser.add_argument("--readers", type=int, default=4)
    parser.add_argument("--rate", type=int, default=1000, help="verified reports a second asked for (0: as fast as answered)")
    parser.add_argument("--read-rate", type=int, default=200, help="reads a second asked for beside them (0: as fast as answered)")
    args = parser.parse_args()
    status = run("sqlite", "", args)
    if args.postgres:
        status |= run("postgres", args.postgres, args)
    return status


if __name__ == "__main__":
    sys.exit(main())
