#!/usr/bin/env bash
# Sound, heard for real: a private PulseAudio with a null sink stands in for the sound card; a battle is played
# in the window under Xvfb three times while the sink's monitor is recorded, and .ci/sound-check.py measures each
# recording against the sounds the game's log says it started:
#   mix     everything together: peaks below -1 dBFS, not one sample clipped;
#   music   effects muted through the player's "SEVol": the battle music from the first frame, lap after lap;
#   voices  music muted through "BGMVol": each enemy call-out voice at the frame it was called, 30 frames apart.
# Each time the first sound is also held to the wall clock. The sink never rewinds (a rewind, which PulseAudio
# makes when a new player connects, takes already-recorded audio back out of the monitor and shifts the recording's
# time line by a second or more), and the recorder reads in small pieces, so the recording runs on the wall clock.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source .ci/game-checks.sh
ensure_xvfb
if ! command -v pulseaudio >/dev/null 2>&1 || ! command -v parec >/dev/null 2>&1; then
  echo "sound-check: installing pulseaudio" >&2
  apt_install pulseaudio pulseaudio-utils
fi

dotnet build src/Portemina.Desktop -c Release -nologo -v quiet >/dev/null

work="$(mktemp -d)"
pa_pid="" rec_pid=""
cleanup() {
  [ -z "$rec_pid" ] || kill "$rec_pid" 2>/dev/null || true
  [ -z "$pa_pid" ] || kill "$pa_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  if [ -n "${SOUND_CHECK_KEEP:-}" ]; then rm -rf "$SOUND_CHECK_KEEP"; cp -r "$work" "$SOUND_CHECK_KEEP"; fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "sound-check: $*" >&2; exit 1; }

# a sound server of our own: its socket, runtime files and cookie all inside $work
mkdir -m 700 "$work/run"
HOME="$work" XDG_RUNTIME_DIR="$work/run" PULSE_RUNTIME_PATH="$work/run/pulse" \
  pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --log-target=stderr \
    -L "module-native-protocol-unix socket=$work/pulse.sock auth-anonymous=1" \
    -L "module-null-sink sink_name=portemina_check rate=48000 channels=2 norewinds=1" > "$work/pulseaudio.log" 2>&1 &
pa_pid=$!
export PULSE_SERVER="unix:$work/pulse.sock"
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || { cat "$work/pulseaudio.log" >&2; fail "the PulseAudio null sink did not start"; }

play_and_record() {
  local name="$1" muted="$2" data="$work/$1" status=0
  mkdir -p "$data"
  [ -z "$muted" ] || printf '{"version": 1, "floats": {"%s": -80}}\n' "$muted" > "$data/progress.json"
  date +%s.%N > "$work/$name.start"
  parec --latency-msec=20 -d portemina_check.monitor --rate=48000 --channels=2 --format=s16le --file-format=wav "$work/$name.wav" &
  rec_pid=$!
  sleep 0.3
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet src/Portemina.Desktop/bin/Release/net10.0/Portemina.Desktop.dll \
      --data-dir "$data" --scene GameScene --bot perfect --seed 7 --frames 900 2> "$work/$name.stderr" || status=$?
  sleep 0.5
  kill "$rec_pid"; wait "$rec_pid" 2>/dev/null || true
  rec_pid=""
  [ "$status" -eq 0 ] || { tail -n 20 "$work/$name.stderr" >&2; fail "the battle ($name) exited with $status"; }
  if grep -q "No audio device is ready" "$data/portemina.log"; then fail "the game found no sound device on the null sink"; fi
  python3 .ci/sound-check.py "$name" "$work/$name.wav" "$data/portemina.log" assets "$(cat "$work/$name.start")" || fail "the $name recording did not pass"
}

play_and_record mix ""
play_and_record music SEVol
play_and_record voices BGMVol
echo "sound-check: ok"
