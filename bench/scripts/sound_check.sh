#!/usr/bin/env bash
# What a player hears, recorded: a PulseAudio server of the check's own with one null sink, the
# game in its window under Xvfb while the bot plays, the sink's output captured. Every sound the
# game asks for, the first of each launch included, must be heard within 30 ms; nothing may clip;
# the mix's loudness is printed. A clip the check plays itself before and after the game must be
# heard when it was due, within 3 ms, or the measurement is what fails. Needs pulseaudio and xvfb
# (apt-get install -y pulseaudio xvfb xauth) and a Release build of the solution. --bare runs raylib alone instead of the game (bench/bare-sound),
# to tell what the library does from what the game does; PULSE_CHECK_VERBOSE=FILE keeps the server's log.
#     bench/scripts/sound_check.sh [--bare] [--launches N] [--frames N] [--limit-ms MS] [--music-volume PERCENT]
set -euo pipefail
cd "$(dirname "$0")/../.."
program=src/Velmora/bin/Release/net10.0/Velmora.dll
if [ "${1:-}" = --bare ]; then
  program=bench/bare-sound/bin/Release/net10.0/BareSound.dll
  shift
fi

runtime=$(mktemp -d)
export PULSE_RUNTIME_PATH="$runtime" PULSE_STATE_PATH="$runtime" PULSE_SERVER="unix:$runtime/native"
# No configuration but the socket and the sink: nothing suspends the sink when it idles, so the
# recording runs without gaps and a launch's first sound meets a sink that plays, as a desktop's does.
pulseaudio ${PULSE_CHECK_VERBOSE:+-vvv} -n --daemonize=no --exit-idle-time=-1 --disallow-exit --use-pid-file=no \
  -L "module-native-protocol-unix socket=$runtime/native auth-anonymous=1" \
  -L "module-null-sink sink_name=check rate=44100 channels=2" 2> "$runtime/server.log" &
server=$!
trap 'kill "$server" 2> /dev/null; wait "$server" 2> /dev/null; [ -z "${PULSE_CHECK_VERBOSE:-}" ] || cp "$runtime/server.log" "$PULSE_CHECK_VERBOSE"; rm -rf "$runtime"' EXIT
for _ in $(seq 50); do
  pactl info > /dev/null 2>&1 && break
  sleep 0.1
done
pactl set-default-sink check

xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet bench/Velmora.SoundCheck/bin/Release/net10.0/Velmora.SoundCheck.dll "$program" "$@"
