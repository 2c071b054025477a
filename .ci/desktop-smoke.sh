#!/usr/bin/env bash
# Desktop smoke run: the program opens its window under Xvfb, draws 120 frames and saves the last one as a PNG.
# Fails when the program fails, no (or an empty) picture is written, or the log shows missing resources or a
# fallback font (a picture of empty boxes).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source .ci/game-checks.sh
ensure_xvfb

dotnet build src/Portemina.Desktop -c Release -nologo -v quiet

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
shot="$work/smoke.png"

# Mesa's software renderer is the one every Xvfb has
export LIBGL_ALWAYS_SOFTWARE=1
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet src/Portemina.Desktop/bin/Release/net10.0/Portemina.Desktop.dll \
    --data-dir "$work/data" --frames 120 --screenshot "$shot" 2> "$work/stderr.log" || status=$?

if [ "$status" -ne 0 ]; then
  echo "desktop-smoke: the program exited with $status" >&2
  tail -n 40 "$work/stderr.log" >&2
  exit 1
fi
if [ ! -s "$shot" ]; then
  echo "desktop-smoke: no picture was written to $shot" >&2
  tail -n 40 "$work/stderr.log" >&2
  exit 1
fi
if [ "$(head -c 8 "$shot" | od -An -tx1 | tr -d ' \n')" != "89504e470d0a1a0a" ]; then
  echo "desktop-smoke: $shot is not a PNG file" >&2
  exit 1
fi
check_game_log "$work/data/portemina.log" "$PWD/assets" || exit 1
echo "desktop-smoke: ok ($(stat -c %s "$shot") bytes, $(grep -m1 'Screenshot saved' "$work/stderr.log" | sed 's/.*(\(.*\))/\1/'))"
