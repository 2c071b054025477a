#!/bin/sh
# Regenerates the game's placeholder art, sounds, voices and font subset under assets/, then checks
# that every resource the game loads by path exists.
# Needs the .NET SDK and: apt-get install fonts-noto-cjk espeak-ng sox python3-fonttools kanjidic
set -e
root=$(cd "$(dirname "$0")/.." && pwd)
sh "$root/tools/fonts/cut-font.sh"
sh "$root/tools/sounds/make-voices.sh"
dotnet run --project "$root/tools/Portemina.ArtGen" -c Release -- --assets "$root/assets" "$@"
