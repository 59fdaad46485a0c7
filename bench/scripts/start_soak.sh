#!/usr/bin/env bash
# Starts the game again and again on one X server, as a desktop session does: every start must
# open its window and exit 0. An X server that loses its last client resets and refuses new
# connections for a moment, so starts that follow each other closely are where a window that
# fails to open shows up (a crash inside raylib, or "no display available").
# With --frames N each run lasts N frames (give --autoplay among ARGS for the bot's play), and
# with --cores DIR core dumps are allowed and every run's core is kept in DIR as core.RUN.
# "{run}" in ARGS becomes the run's number (--seed {run} gives every run its own game).
# Usage: start_soak.sh [--frames N] [--cores DIR] STARTS PROGRAM [ARGS...]
set -uo pipefail
frames=2
cores=
while [ $# -gt 0 ]; do
  case $1 in
    --frames) frames=$2; shift 2 ;;
    --cores) cores=$(realpath -m "$2"); shift 2 ;;
    *) break ;;
  esac
done
starts=$1
shift
display=:$((200 + RANDOM % 500))
Xvfb "$display" -screen 0 1280x1024x24 > /dev/null 2>&1 &
server=$!
trap 'kill $server 2> /dev/null' EXIT
for _ in $(seq 50); do
  DISPLAY=$display xdpyinfo > /dev/null 2>&1 && break
  sleep 0.1
done

# Each run works in its own folder, where a core dump lands: the program and its files are named
# by absolute paths there.
command=()
for word in "$@"; do
  if [ -e "$word" ]; then command+=("$(realpath "$word")"); else command+=("$word"); fi
done
if [ -n "$cores" ]; then
  mkdir -p "$cores"
  ulimit -c unlimited
fi

asound=$(mktemp)
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$asound"
failed=0
crashed=0
for run in $(seq "$starts"); do
  data=$(mktemp -d)
  (cd "$data" && DISPLAY=$display ALSA_CONFIG_PATH="$asound" timeout 120 "${command[@]//\{run\}/$run}" --data-dir "$data" --frames "$frames" > "$data/out.txt" 2>&1)
  status=$?
  if [ "$status" != 0 ]; then
    failed=$((failed + 1))
    echo "run $run: exit $status: $(tail -n 1 "$data/out.txt")"
  fi
  for core in "$data"/core*; do
    [ -e "$core" ] || continue
    crashed=$((crashed + 1))
    if [ -n "$cores" ]; then mv "$core" "$cores/core.$run"; cp "$data/out.txt" "$cores/out.$run.txt"; fi
  done
  rm -rf "$data"
done
echo "start soak: $failed of $starts runs of $frames frames failed, $crashed core dumps"
[ "$failed" = 0 ]
