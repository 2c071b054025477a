#!/bin/sh
# Recut assets/Fonts/NotoSansCJKjp-Regular-Subset.otf from Debian's Noto Sans CJK.
# Needs: apt-get install fonts-noto-cjk python3-fonttools kanjidic
# Every character of tools/fonts/game-chars.txt is kept, and of any further text files given as arguments
# (for example the game's text tables).
set -e
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
/usr/bin/python3 "$here/cut_font.py" "$root/assets/Fonts" "$here/game-chars.txt" "$@"
