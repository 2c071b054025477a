#!/usr/bin/env bash
# Makes the lane buttons of the colour-safe palette from the ordinary ones (needs ImageMagick's convert):
# the left lane's teal turned to a sky blue, the right lane's red to a deep violet (only the coloured pixels: the
# white arrow and words stay white), each a step lighter or darker than before; the centre's yellow stays. On a
# battle's screenshot under simulated protanopia, deuteranopia and tritanopia the three faces then stay at least
# 27 apart in CIELAB with a luminance contrast of at least 1.65 (the ordinary ones: 20.6 and 1.14, for deuteranopia).
#   bash tools/colour-safe-lanes.sh
set -euo pipefail
cd "$(dirname "$0")/../assets/Images/UI"
for state in On Off; do
  for lang in "" _english _korean; do
    convert "${state}_button_left${lang}.png" -modulate 112,100,116 "${state}_button_left_safe${lang}.png"
    src="${state}_button_right${lang}.png"
    # where the picture is coloured and not light (saturation over a quarter, lightness under 80 %: the button's
    # face, not its light letters) it takes the darkened violet, elsewhere it stays
    convert "$src" \( +clone -modulate 55,100,52 \) \
      \( \( "$src" -alpha off -colorspace HSL -channel G -separate +channel -threshold 25% \) \
         \( "$src" -alpha off -colorspace HSL -channel B -separate +channel -threshold 80% -negate \) \
         -compose multiply -composite \) \
      -compose over -composite "${state}_button_right_safe${lang}.png"
  done
done
