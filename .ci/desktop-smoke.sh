#!/usr/bin/env bash
# Desktop smoke run: the program opens its window under Xvfb, draws 120 frames and saves the last one as a PNG.
# Fails when the program fails or no (or an empty) picture is written.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "desktop-smoke: installing xvfb" >&2
  SUDO=""
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then SUDO="sudo"; fi
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get update -qq
  $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth >/dev/null
fi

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
if [ ! -s "$work/data/portemina.log" ]; then
  echo "desktop-smoke: no log file in the data folder" >&2
  exit 1
fi
echo "desktop-smoke: ok ($(stat -c %s "$shot") bytes, $(grep -m1 'Screenshot saved' "$work/stderr.log" | sed 's/.*(\(.*\))/\1/'))"
