#!/bin/sh
# Recut assets/Fonts/NotoSansCJKjp-Regular-Subset.otf from Debian's Noto Sans CJK.
# Needs: apt-get install fonts-noto-cjk python3-fonttools kanjidic
# Extra text files (for example the game's text tables) may be given as arguments; every character in them is kept.
set -e
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
texts="$*"
[ -f "$root/../shared/spec.md" ] && texts="$texts $root/../shared/spec.md"
for f in "$root/tools/fonts/extra-text.txt"; do [ -f "$f" ] && texts="$texts $f"; done
/usr/bin/python3 "$here/cut_font.py" "$root/assets/Fonts" $texts
