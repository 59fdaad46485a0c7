#!/usr/bin/env bash
# Runs the cases a test inside the process cannot reach, each bounded to a few seconds:
# two games on one data folder, a data folder on a disk that fills mid-game (and one full from
# the start; root only, as it mounts a small tmpfs), a display variable naming no server, and
# the stored record after each; then the reminders in the window under Xvfb (old units with their
# wants folder gone, a user manager that stalls, HOME naming no folder, a full config disk).
# Exits non-zero when any case fails.
#
#     bench/scripts/robustness.sh [PATH-TO-THE-BUILT-GAME]
set -uo pipefail
cd "$(dirname "$0")/../.."
game=${1:-src/Velmora/bin/Release/net10.0/Velmora}
failed=0
started=()
mounted=""
mounted_config=""
cleanup() {
  for process in "${started[@]}"; do kill -9 "$process" 2> /dev/null; done
  wait 2> /dev/null
  [ -z "$mounted" ] || umount "$mounted"
  [ -z "$mounted_config" ] || umount "$mounted_config"
}
trap cleanup EXIT

check() {
  if eval "$2"; then echo "ok: $1"; else echo "FAILED: $1"; failed=1; fi
}

# Every read of the stored record, over $2 seconds, must find it whole.
record_stays_whole() {
  python3 - "$1" "$2" <<'PY'
import base64, json, os, sys, time
path, seconds = os.path.join(sys.argv[1], "preferences.json"), float(sys.argv[2])
end, reads = time.time() + seconds, 0
while True:
    with open(path, "rb") as f:
        prefs = json.loads(f.read().decode("utf-8"))
    json.loads(base64.b64decode(prefs["strings"]["dataSave"], validate=True).decode("utf-8"))
    reads += 1
    if time.time() > end:
        break
    time.sleep(0.002)
print(f"  {reads} reads of the record, all whole")
PY
}

wait_for_record() {
  for _ in $(seq 100); do [ -s "$1/preferences.json" ] && return 0; sleep 0.05; done
  return 1
}

play() {
  exec "$game" --headless --autoplay --games 1000000 --seed "$2" --data-dir "$1"
}

echo "== two games on one data folder"
data=$(mktemp -d)
play "$data" 1 > "$data/first.out" 2>&1 &
first=$!
started+=("$first")
wait_for_record "$data"
timeout 20 "$game" --headless --autoplay --games 1 --seed 2 --data-dir "$data" > "$data/second.out" 2>&1
second=$?
check "the second game is refused with one line and exit 1" \
  '[ "$second" = 1 ] && [ "$(cat "$data/second.out")" = "another game is already running on the data folder $data: one at a time can use it" ]'
check "the first game's record stays whole meanwhile" 'record_stays_whole "$data" 2'
check "the first game is still playing" 'kill -0 "$first"'
kill -9 "$first"; wait "$first" 2>/dev/null

echo "== a display variable naming no server"
DISPLAY=:987 timeout 20 "$game" --frames 1 --data-dir "$data" > "$data/display.out" 2>&1
display=$?
check "one line and exit 1, not a crash" \
  '[ "$display" = 1 ] && [ "$(cat "$data/display.out")" = "no display available: set DISPLAY or run under xvfb-run" ]'

# Things that are not regular files where the game's files go: each is refused in one line at
# once, never waited on (a pipe here has no writer and no reader) nor read into memory.
echo "== a pipe, a device, a huge file or a folder given to --replay"
special=$(mktemp -d)
mkfifo "$special/pipe"
truncate -s 1100M "$special/huge"
for given in "$special/pipe" /dev/zero "$special/huge" "$special"; do
  timeout 20 "$game" --replay "$given" --data-dir "$special/data" > "$special/replay.out" 2>&1
  replayed=$?
  check "--replay $given: one line and exit 1 at once" \
    '[ "$replayed" = 1 ] && [ "$(grep -c "^replay: $given " "$special/replay.out")" = 1 ]'
done
rm -f "$special/huge"

echo "== pipes in place of the sign-in token and the event file, a folder under the write probe's old name"
window_data="$special/window"
mkdir -p "$window_data/analytics" "$window_data/.write-test"
token=$(python3 -c 'import hashlib; print("leaderboard-" + hashlib.sha256(b"leaderboard.db").hexdigest()[:12] + ".token")')
mkfifo "$window_data/$token" "$window_data/analytics/events.jsonl"
# A save that signed in before, so the first frame's loading signs in again with the token.
python3 - "$window_data" <<'PY'
import base64, json, os, sys
record = json.dumps({"isLoginedGoogle": True, "IsNotToturial": True}, separators=(",", ":"))
with open(os.path.join(sys.argv[1], "preferences.json"), "w") as f:
    json.dump({"strings": {"dataSave": base64.b64encode(record.encode()).decode()}, "integers": {}}, f)
PY
null_sound=$(mktemp)
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$null_sound"
ALSA_CONFIG_PATH="$null_sound" timeout 60 xvfb-run -a -s "-screen 0 1280x1024x24" \
  "$game" --frames 30 --no-reminders --data-dir "$window_data" > "$special/window.out" 2>&1
windowed=$?
check "the window shows its first frame and exits 0" '[ "$windowed" = 0 ] && grep -q "first frame presented" "$special/window.out"'
check "the token pipe is named in one line" '[ "$(grep -c "leaderboard token .* is a named pipe, not a regular file" "$special/window.out")" = 1 ]'
check "the event pipe is named in one line" '[ "$(grep -c "Analytics: cannot write events .* is a named pipe, not a regular file" "$special/window.out")" = 1 ]'

# Root reads every file; the player the game runs as may not. Run as nobody when nobody can reach the game.
if [ "$(id -u)" = 0 ] && command -v setpriv > /dev/null && setpriv --reuid=65534 --regid=65534 --clear-groups test -x "$game"; then
  echo "== a preferences file the player may not read"
  denied=$(mktemp -d)
  chmod 755 "$denied"
  mkdir "$denied/data"
  echo '{"strings":{},"integers":{}}' > "$denied/data/preferences.json"
  chown -R 65534:65534 "$denied/data"
  chown 0:0 "$denied/data/preferences.json"
  chmod 600 "$denied/data/preferences.json"
  timeout 20 setpriv --reuid=65534 --regid=65534 --clear-groups env HOME="$denied" \
    "$game" --headless --frames 3 --data-dir "$denied/data" > "$denied/out" 2>&1
  refused=$?
  check "one line naming it and exit 1" \
    '[ "$refused" = 1 ] && [ "$(cat "$denied/out")" = "cannot read $denied/data/preferences.json: Permission denied; nothing was changed: give the player read access to it, or move it away" ]'
  check "nothing moved or replaced" \
    '[ "$(ls "$denied/data" | grep -c preferences)" = 1 ] && [ "$(cat "$denied/data/preferences.json")" = "{\"strings\":{},\"integers\":{}}" ]'

  echo "== a log and statistics the player may read but not write"
  # Made by root, after the first run's own files are gone: nobody may read them, not write them.
  rm -f "$denied/data/preferences.json" "$denied/data/velmora.log"
  printf 'velmora statistics 1\n' > "$denied/data/statistics.txt"
  : > "$denied/data/velmora.log"
  timeout 60 setpriv --reuid=65534 --regid=65534 --clear-groups env HOME="$denied" \
    "$game" --headless --autoplay --games 1 --seed 2 --data-dir "$denied/data" > "$denied/out" 2>&1
  played=$?
  check "the game is played to the end, exit 0" '[ "$played" = 0 ] && grep -q "^autoplay: 1 of 1 games" "$denied/out"'
  check "one line each for the log and the statistics" \
    '[ "$(grep -c "log file .* cannot be opened: .*Permission denied" "$denied/out")" = 1 ] && [ "$(grep -c "statistics file .* the game cannot be written" "$denied/out")" = 1 ]'
else
  echo "== a preferences file the player may not read: needs root, setpriv and a game nobody can run: skipped"
fi

disk=$(mktemp -d)
# Room for several seconds of the traced bot's log once the filler is gone, however fast it plays:
# a small disk filled up again by the log alone and failed the saves a second time.
if [ "$(id -u)" = 0 ] && mount -t tmpfs -o size=4m tmpfs "$disk"; then
  mounted=$disk
  echo "== a disk that fills mid-game"
  out=$(mktemp)
  VELMORA_AUTOPLAY_TRACE=1 play "$disk" 3 > "$out" 2>&1 &
  game_process=$!
  started+=("$game_process")
  wait_for_record "$disk"
  dd if=/dev/zero of="$disk/filler" bs=4k 2> /dev/null
  sleep 2
  check "the game plays on while the disk is full" 'kill -0 "$game_process"'
  rm "$disk/filler"
  sleep 1.5
  check "the game plays on once space returns" 'kill -0 "$game_process"'
  kill -9 "$game_process"; wait "$game_process" 2>/dev/null
  check "the failed saves are reported once, their end noted" \
    '[ "$(grep -c "ERROR saved game not written" "$out")" = 1 ] && grep -q "saved game written again after" "$out"'
  check "the log notes the lines it dropped" 'grep -q "log lines dropped" "$disk/velmora.log"'
  check "the stored record is whole" 'record_stays_whole "$disk" 0'

  echo "== a disk full from the start"
  dd if=/dev/zero of="$disk/filler" bs=4k 2> /dev/null
  timeout 60 "$game" --headless --autoplay --games 2 --seed 4 --data-dir "$disk" > "$out" 2>&1
  full=$?
  check "two games played to the end, exit 0" '[ "$full" = 0 ]'
  check "the stored record is whole" 'record_stays_whole "$disk" 0'

  echo "== a damaged statistics file on a full disk"
  rm "$disk/filler"
  # Forty games, the twentieth line changed after it was written.
  python3 - "$disk/statistics.txt" <<'PY'
import sys
def line(i):
    body = f"2026-12-24T18:00:{i % 60:02d} {100 + i} 3 20 1 0 60 {i} {i + 1:016x}"
    h = 2166136261
    for c in body:
        h = ((h ^ ord(c)) * 16777619) & 0xFFFFFFFF
    return f"{body} {h:08x}\n"
lines = [line(i) for i in range(40)]
lines[19] = lines[19].replace(" 119 ", " 919 ")
with open(sys.argv[1], "w") as f:
    f.write("velmora statistics 1\n" + "".join(lines))
PY
  cp "$disk/statistics.txt" "$out.damaged"
  dd if=/dev/zero of="$disk/filler" bs=4k 2> /dev/null
  timeout 60 "$game" --headless --autoplay --games 1 --seed 5 --data-dir "$disk" > "$out" 2>&1
  check "the damaged file stays whole while nothing can be written" \
    'cmp -s "$disk/statistics.txt" "$out.damaged" && grep -q "statistics file .* is damaged .* it stays as it is; 39 games read" "$out" && ! ls "$disk"/statistics.txt.bad-* > /dev/null 2>&1'
  rm "$disk/filler"
  timeout 60 "$game" --headless --autoplay --games 1 --seed 6 --data-dir "$disk" > "$out" 2>&1
  check "with space again it is kept aside whole and its 39 readable games go on" \
    'cmp -s "$disk"/statistics.txt.bad-* "$out.damaged" && [ "$(grep -c . "$disk/statistics.txt")" = 41 ]'
else
  echo "== the full-disk cases need root to mount a tmpfs: skipped"
fi

# The reminders are scheduled by the window only, in Japanese or Korean; each run is two frames.
reminders() {
  LANG=ja_JP.UTF-8 ALSA_CONFIG_PATH="$silence" timeout 30 xvfb-run -a -s "-screen 0 1280x1024x24" \
    "$game" --frames 2 --data-dir "$(mktemp -d)" "$@"
}
count() { find "$1" -maxdepth 1 -name 'games.velmora.blocks-reminder-*'"$2" 2> /dev/null | wc -l; }
if command -v xvfb-run > /dev/null; then
  silence=$(mktemp)
  printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$silence"
  out=$(mktemp)

  echo "== reminder units of an earlier run, their wants folder gone (as systemctl --user disable leaves it)"
  config=$(mktemp -d)
  units="$config/systemd/user"
  mkdir -p "$units"
  for i in 0 1 2; do
    printf '[Unit]\n' > "$units/games.velmora.blocks-reminder-$i.timer"
    printf '[Unit]\n' > "$units/games.velmora.blocks-reminder-$i.service"
  done
  XDG_CONFIG_HOME=$config reminders > "$out" 2>&1
  started_status=$?
  check "the game starts and exits 0" '[ "$started_status" = 0 ]'
  check "seven new pairs, each enabled again" \
    '[ "$(count "$units" .timer)" = 7 ] && [ "$(count "$units" .service)" = 7 ] && [ "$(count "$units/timers.target.wants" .timer)" = 7 ]'
  check "no error line" '! grep -q "ERROR reminders" "$out"'

  echo "== a user manager that never answers"
  fake=$(mktemp -d)
  printf '#!/bin/sh\necho $$ >> "%s/pids"\nexec sleep 60\n' "$fake" > "$fake/systemctl"
  chmod +x "$fake/systemctl"
  SECONDS=0
  PATH="$fake:$PATH" XDG_CONFIG_HOME=$(mktemp -d) reminders > "$out" 2>&1
  stalled_status=$? stalled_seconds=$SECONDS
  first_frame=$(sed -n 's/^first frame presented \([0-9]*\) ms after start$/\1/p' "$out")
  echo "  first frame after ${first_frame:-?} ms, the game closed after ${stalled_seconds} s"
  check "the game exits 0 within 10 s" '[ "$stalled_status" = 0 ] && [ "$stalled_seconds" -le 10 ]'
  check "the first frame is not held back" '[ -n "$first_frame" ] && [ "$first_frame" -lt 5000 ]'
  check "the stalled systemctl is stopped as the game closes, with one line" \
    '! kill -0 $(cat "$fake/pids") 2> /dev/null && [ "$(grep -c "ERROR reminders" "$out")" = 1 ]'

  echo "== HOME naming no folder, XDG_CONFIG_HOME unset"
  nowhere=$(mktemp -u)
  (unset XDG_CONFIG_HOME; HOME=$nowhere reminders > "$out" 2>&1)
  nowhere_status=$?
  check "the game starts and exits 0, with one line" '[ "$nowhere_status" = 0 ] && [ "$(grep -c "ERROR reminders" "$out")" = 1 ]'
  check "no unit is written, there or under the working folder" '[ ! -e "$nowhere/.config/systemd" ] && [ ! -e .config/systemd ]'

  config=$(mktemp -d)
  if [ "$(id -u)" = 0 ] && mount -t tmpfs -o size=64k tmpfs "$config"; then
    mounted_config=$config
    echo "== a full config disk"
    dd if=/dev/zero of="$config/filler" bs=4k 2> /dev/null
    XDG_CONFIG_HOME=$config reminders > "$out" 2>&1
    full_status=$?
    check "the game starts and exits 0, with one line" '[ "$full_status" = 0 ] && [ "$(grep -c "ERROR reminders" "$out")" = 1 ]'
    check "no half-written unit or stray link is left" '[ -z "$(find "$config/systemd" ! -type d 2> /dev/null)" ]'
    umount "$config" && mounted_config=""
  else
    echo "== a full config disk needs root to mount a tmpfs: skipped"
  fi
else
  echo "== the reminder cases need xvfb-run: skipped"
fi

# The native build (the one players get) has no debugger or diagnostic pipes; the JIT build's
# runtime opens them before any of the game's code runs, so only a native build is checked.
if [ ! -f "$(dirname "$game")/Velmora.dll" ]; then
  echo "== killed games leave nothing in the temporary folder"
  temporary=$(mktemp -d)
  for seed in 5 6 7; do
    TMPDIR=$temporary play "$(mktemp -d)" "$seed" > /dev/null 2>&1 &
    killed=$!
    started+=("$killed")
    sleep 0.5
    kill -9 "$killed"; wait "$killed" 2> /dev/null
  done
  check "three killed games left nothing" '[ -z "$(ls -A "$temporary")" ]'
fi

exit "$failed"
