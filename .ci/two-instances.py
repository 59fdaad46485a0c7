#!/usr/bin/env python3
"""Two leaderboard servers started at once on a fresh PostgreSQL database, --starts times: both
must come up (the schema is made under an advisory lock), and one board must serve through both:
a player signed in on one reports on the other, reads its rank back on the first, and its name
is taken on the second. The database comes from VELMORA_TEST_POSTGRES (a socket host); psql makes
and drops a database per start.

    python3 .ci/two-instances.py --psql /usr/lib/postgresql/15/bin/psql [--starts 20]
"""
import argparse
import json
import os
import socket
import subprocess
import sys
import tempfile
import time
import urllib.error
import urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SERVER = os.path.join(ROOT, "src", "Velmora.Server", "bin", "Release", "net10.0", "Velmora.Server.dll")
BOARD = "velmora-highscore"


def free_port():
    with socket.socket() as probe:
        probe.bind(("127.0.0.1", 0))
        return probe.getsockname()[1]


def call(port, method, path, body=None, token=None):
    request = urllib.request.Request(f"http://127.0.0.1:{port}{path}", method=method,
                                     data=None if body is None else json.dumps(body).encode())
    request.add_header("Content-Type", "application/json")
    if token:
        request.add_header("Authorization", "Bearer " + token)
    try:
        with urllib.request.urlopen(request, timeout=5) as response:
            return response.status, json.loads(response.read() or b"null")
    except urllib.error.HTTPError as refused:
        return refused.code, json.loads(refused.read() or b"null")


def ready(port, server, seconds):
    end = time.monotonic() + seconds
    while time.monotonic() < end and server.poll() is None:
        try:
            if call(port, "GET", "/readyz")[0] == 200:
                return True
        except OSError:
            pass
        time.sleep(0.05)
    return False


def settings(base):
    return dict(part.split("=", 1) for part in base.split(";") if "=" in part)


def one_start(psql, base, n, log):
    fields = settings(base)
    database = f"velmora_race_{os.getpid()}_{n}"
    admin = [psql, "-q", "-v", "ON_ERROR_STOP=1", f"host={fields['Host']} user={fields['Username']} dbname={fields['Database']}"]
    subprocess.run(admin + ["-c", f"CREATE DATABASE {database}"], check=True)
    connection = f"Host={fields['Host']};Username={fields['Username']};Database={database}"
    ports = [free_port(), free_port()]
    servers = [subprocess.Popen(["dotnet", SERVER, f"--Leaderboard:Urls=http://127.0.0.1:{port}",
                                 f"--Leaderboard:PostgresConnection={connection}", "--Leaderboard:PostgresPoolSize=5",
                                 "--Leaderboard:AccessLog=false"], stdout=log, stderr=subprocess.STDOUT) for port in ports]
    try:
        for port, server in zip(ports, servers):
            if not ready(port, server, 30):
                return f"start {n}: the instance on {port} did not come up (exit {server.poll()})"
        one, two = ports
        status, player = call(one, "POST", "/v1/sign-in", {"displayName": "Ada"})
        if status != 200:
            return f"start {n}: sign-in answered {status}"
        status, _ = call(two, "POST", f"/v1/boards/{BOARD}/scores", {"score": 700}, player["token"])
        read_status, page = call(one, "GET", f"/v1/boards/{BOARD}/window?player={player['playerId']}&rows=5&scores=all")
        taken, _ = call(two, "POST", "/v1/sign-in", {"displayName": "ADA"})
        if (status, read_status, taken) != (200, 200, 409) or (page["player"]["rank"], page["player"]["score"]) != (1, 700):
            return f"start {n}: report {status}, read {read_status} {page}, second name {taken}"
        return None
    finally:
        for server in servers:
            server.terminate()
        for server in servers:
            server.wait(timeout=15)
        subprocess.run(admin + ["-c", f"DROP DATABASE {database}"], check=True)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--psql", default="psql")
    parser.add_argument("--starts", type=int, default=20)
    args = parser.parse_args()
    base = os.environ.get("VELMORA_TEST_POSTGRES", "")
    if not base:
        print("two instances: VELMORA_TEST_POSTGRES is not set")
        return 1
    started = time.monotonic()
    with tempfile.TemporaryFile() as log:
        for n in range(args.starts):
            fault = one_start(args.psql, base, n, log)
            if fault:
                log.seek(0)
                print(log.read().decode(errors="replace")[-4000:])
                print("two instances:", fault)
                return 1
    print(f"two instances: {args.starts} starts on a fresh database each, both served, in {time.monotonic() - started:.0f} s")
    return 0


if __name__ == "__main__":
    sys.exit(main())
