#!/usr/bin/env bash
# Shared by the desktop smoke runs (sourced): Xvfb for a real window, and what a game's log must not say.
source "$(dirname "${BASH_SOURCE[0]}")/apt.sh"

ensure_xvfb() {
  command -v xvfb-run >/dev/null 2>&1 && return 0
  echo "ci: installing xvfb" >&2
  apt_install xvfb xauth
}

# check_game_log LOG ASSETS: every picture, sound and clip was found, and the text was drawn with the font
# shipped in ASSETS/Fonts (not Raylib's built-in one, nor a face of this machine).
check_game_log() {
  local log="$1" assets="$2" bad
  if [ ! -s "$log" ]; then echo "ci: no log was written at $log" >&2; return 1; fi
  bad="$(grep -E 'Resource not found|Resource unreadable|Sound file could not be read' "$log" || true)"
  if [ -n "$bad" ]; then
    echo "ci: the game missed some of its resources:" >&2
    echo "$bad" | head -n 20 >&2
    return 1
  fi
  local font
  font="$(sed -n 's/.* Font: \(.*\) ([0-9]* glyphs.*/\1/p' "$log" | head -n 1)"
  if [ -z "$font" ] || [ ! "$font" -ef "$assets/Fonts/$(basename "$font")" ]; then
    echo "ci: the text was not drawn with the font in $assets/Fonts:" >&2
    grep -E 'Font' "$log" | head -n 5 >&2
    return 1
  fi
}
