#!/usr/bin/env bash
# Starts the game again and again on one X server, as a desktop session does: every start must
# open its window and exit 0. An X server that loses its last client resets and refuses new
# connections for a moment, so starts that follow each other closely are where a window that
# fails to open shows up (a crash inside raylib, or "no display available").
# Usage: start_soak.sh STARTS PROGRAM [ARGS...]
set -uo pipefail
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

asound=$(mktemp)
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$asound"
failed=0
for run in $(seq "$starts"); do
  data=$(mktemp -d)
  DISPLAY=$display ALSA_CONFIG_PATH="$asound" timeout 60 "$@" --data-dir "$data" --frames 2 > "$data/out.txt" 2>&1
  status=$?
  if [ "$status" != 0 ]; then
    failed=$((failed + 1))
    echo "start $run: exit $status: $(tail -n 1 "$data/out.txt")"
  fi
  rm -rf "$data"
done
echo "start soak: $failed of $starts starts failed"
[ "$failed" = 0 ]
