#!/usr/bin/env python3
"""Score reports per second and their 99th percentile against the leaderboard server on loopback,
with 64 concurrent clients, for each store. Starts the server on a free 127.0.0.1 port with the
rate limits raised out of the way, runs the bounded load (at most --seconds and --max-requests),
stops the server it started and prints one line per store.

    dotnet build -c Release src/Velmora.Server && dotnet build -c Release bench/Velmora.LeaderboardBench
    python3 bench/scripts/leaderboard_load.py [--seconds 10] [--clients 64] [--postgres CONNECTION]
    python3 bench/scripts/leaderboard_load.py --verify [--rate 1000] [--read-rate 200] [--readers 4] ...
    python3 bench/scripts/leaderboard_load.py --verify --postgres-cluster ...
    python3 bench/scripts/leaderboard_load.py --first [--players 1000000] [--instances 2] ...

--first has every client sign a new player in and report its first score, so that every report
writes new rows and counts. --players seeds the board first (bulk import, all verified), and
--instances starts that many servers on the one PostgreSQL database (SQLite runs one). After
the load the rank counts are checked against a recount of the scores.

--verify reports honest games with their records instead, which the server replays, while readers
read windows and tops; the server then runs on one core (CPU 0), the load on the CPUs after it
(and after PostgreSQL's, below), and the lines give both latencies.

PostgreSQL runs when --postgres (or VELMORA_TEST_POSTGRES) gives a connection string, or with
--postgres-cluster on a throwaway cluster that the script makes: Unix socket only, its server
pinned to CPUs of its own from CPU 1 (--postgres-cpus of them, 1 by default) so that it shares no
core with the leaderboard server or the load, stopped and removed at the end. A cluster given by a connection string is not pinned, and its line says so.
"""
import argparse
import glob
import os
import shutil
import socket
import subprocess
import sys
import tempfile
import time

SERVER_CPU = 0
FIRST_POSTGRES_CPU = 1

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
    first_load_cpu = FIRST_POSTGRES_CPU + (args.postgres_cpus if args.postgres_cluster else 0)
    folder = tempfile.mkdtemp(prefix="velmora-load-")
    database = os.path.join(folder, "load.db")
    kind = ["--store", "postgres", "--connection", setting] if setting else ["--store", "sqlite", "--path", database]
    if args.players:
        seeded = subprocess.run(["dotnet", BENCH, "seed", "--players", str(args.players)] + kind,
                                capture_output=True, text=True, timeout=1800)
        print(f"{store}: {seeded.stdout.strip() or seeded.stderr.strip()}")
        if seeded.returncode:
            return seeded.returncode
    # With --first the servers are not pinned: the writes are what is measured.
    pinned = ["taskset", "-c", str(SERVER_CPU)] if args.verify and not args.first else []
    ports = [free_port() for _ in range(args.instances if setting else 1)]
    servers = [subprocess.Popen(
        pinned + ["dotnet", SERVER,
         f"--Leaderboard:Urls=http://127.0.0.1:{port}",
         f"--Leaderboard:SqlitePath={database}",
         f"--Leaderboard:PostgresConnection={setting}",
         f"--Leaderboard:PostgresPoolSize={max(8, 90 // len(ports))}",
         "--Leaderboard:ReportsPerPlayerPerMinute=100000000",
         "--Leaderboard:ReportsPerAddressPerMinute=100000000",
         "--Leaderboard:OpenGamesPerPlayer=100000000",
         "--Leaderboard:SignInsPerAddressPerMinute=100000000",
         "--Leaderboard:ReadsPerAddressPerMinute=100000000",
         "--Leaderboard:AccessLog=false",
         "--Logging:LogLevel:Default=Warning"],
        stdout=subprocess.DEVNULL, stderr=subprocess.STDOUT) for port in ports]
    try:
        if not all(wait_for(port, 30) for port in ports):
            print(f"{store}: the server did not start")
            return 1
        urls = ",".join(f"http://127.0.0.1:{port}/" for port in ports)
        modes = []
        if args.verify:
            modes.append(["verify", "--readers", str(args.readers), "--rate", str(args.rate), "--read-rate", str(args.read_rate), "--url", urls])
        if args.first:
            modes.append(["first", "--urls", urls])
        if not modes:
            modes.append(["load", "--url", urls])
        # The load itself keeps off the server's core.
        others = ["taskset", "-c", f"{first_load_cpu}-{max(first_load_cpu, os.cpu_count() - 1)}"] if pinned else []
        status = 0
        for mode in modes:
            load = subprocess.run(
                others + ["dotnet", BENCH] + mode + ["--clients", str(args.clients),
                 "--seconds", str(args.seconds), "--max-requests", str(args.max_requests)],
                capture_output=True, text=True, timeout=args.seconds + 120)
            print(f"{store}, {len(ports)} instance(s): {load.stdout.strip() or load.stderr.strip()}")
            status |= load.returncode
    finally:
        for server in servers:
            server.terminate()
        for server in servers:
            try:
                server.wait(timeout=15)
            except subprocess.TimeoutExpired:
                server.kill()
    recount = subprocess.run(["dotnet", BENCH, "recount"] + kind, capture_output=True, text=True, timeout=1800)
    print(f"{store}: {recount.stdout.strip() or recount.stderr.strip()}")
    shutil.rmtree(folder, ignore_errors=True)
    return status | recount.returncode


class PinnedCluster:
    """A throwaway PostgreSQL cluster on a socket in a private folder (no TCP), its server on one CPU."""

    def __init__(self, cpus):
        versions = sorted(glob.glob("/usr/lib/postgresql/*/bin"), key=lambda path: int(path.split("/")[-2]))
        if not versions:
            raise SystemExit("--postgres-cluster: no PostgreSQL server under /usr/lib/postgresql")
        self.bin = versions[-1]
        self.data = tempfile.mkdtemp(prefix="velmora-pg-")
        self.socket = tempfile.mkdtemp(prefix="velmora-pgsock-")
        # The server refuses to run as root.
        self.as_owner = ["runuser", "-u", "postgres", "--"] if os.geteuid() == 0 else []
        try:
            if self.as_owner:
                shutil.chown(self.data, "postgres")
                shutil.chown(self.socket, "postgres")
            subprocess.run(self.as_owner + [os.path.join(self.bin, "initdb"), "-D", self.data, "-A", "trust", "-U", "velmora"],
                           check=True, stdout=subprocess.DEVNULL)
            # Every backend forks from the postmaster and keeps its CPU.
            subprocess.run(["taskset", "-c", cpus] + self.pg_ctl("-o", f"-k {self.socket} -c listen_addresses=''",
                           "-l", os.path.join(self.data, "server.log"), "start"), check=True, stdout=subprocess.DEVNULL)
        except (OSError, subprocess.CalledProcessError):
            self.remove()
            raise
        with open(os.path.join(self.data, "postmaster.pid")) as pid_file:
            self.cpus = os.sched_getaffinity(int(pid_file.readline()))
        self.connection = f"Host={self.socket};Username=velmora;Database=postgres"

    def pg_ctl(self, *command):
        return self.as_owner + [os.path.join(self.bin, "pg_ctl"), "-D", self.data, "-w"] + list(command)

    def stop(self):
        subprocess.run(self.pg_ctl("-m", "fast", "stop"), stdout=subprocess.DEVNULL)
        self.remove()

    def remove(self):
        shutil.rmtree(self.data, ignore_errors=True)
        shutil.rmtree(self.socket, ignore_errors=True)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--seconds", type=int, default=10)
    parser.add_argument("--clients", type=int, default=64)
    parser.add_argument("--max-requests", type=int, default=1_000_000)
    parser.add_argument("--postgres", default=os.environ.get("VELMORA_TEST_POSTGRES", ""))
    parser.add_argument("--postgres-cluster", action="store_true", help="run PostgreSQL on a throwaway cluster pinned to CPUs of its own")
    parser.add_argument("--postgres-cpus", type=int, default=1, help="with --postgres-cluster: how many CPUs, from CPU 1")
    parser.add_argument("--verify", action="store_true")
    parser.add_argument("--first", action="store_true", help="every report is a new player's first score")
    parser.add_argument("--players", type=int, default=0, help="players seeded on the board before the load")
    parser.add_argument("--instances", type=int, default=1, help="servers on the one PostgreSQL database")
    parser.add_argument("--skip-sqlite", action="store_true")
    parser.add_argument("--readers", type=int, default=4)
    parser.add_argument("--rate", type=int, default=1000, help="verified reports a second asked for (0: as fast as answered)")
    parser.add_argument("--read-rate", type=int, default=200, help="reads a second asked for beside them (0: as fast as answered)")
    args = parser.parse_args()
    status = 0 if args.skip_sqlite else run("sqlite", "", args)
    if args.postgres_cluster:
        cluster = PinnedCluster(f"{FIRST_POSTGRES_CPU}-{FIRST_POSTGRES_CPU + args.postgres_cpus - 1}")
        try:
            status |= run(f"postgres (its server on CPUs {','.join(map(str, sorted(cluster.cpus)))})", cluster.connection, args)
        finally:
            cluster.stop()
    elif args.postgres:
        status |= run("postgres (its server not pinned)", args.postgres, args)
    return status


if __name__ == "__main__":
    sys.exit(main())
