#!/bin/sh
# The characters' voices (three voice groups) and the enemy's call-outs, spoken by espeak-ng and trimmed by sox.
# Needs: apt-get install espeak-ng sox
# Writes assets/Sounds/Voices/group{1,2,3}/*.wav and assets/Sounds/Enemy/call_*.wav (22,050 Hz, 16-bit mono, under 1 s).
set -e
root=$(cd "$(dirname "$0")/../.." && pwd)
out="$root/assets/Sounds"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# say FILE VOICE PITCH SPEED SOX_PITCH_CENTS TEXT
say() {
    mkdir -p "$(dirname "$1")"
    espeak-ng -v "$2" -p "$3" -s "$4" -w "$tmp/raw.wav" "$6"
    sox -V1 -R "$tmp/raw.wav" -D -r 22050 -c 1 -b 16 "$1" \
        silence 1 0.01 0.5% reverse silence 1 0.01 0.5% reverse \
        pitch "$5" norm -1 trim 0 0.95 fade 0.005 reverse fade 0.03 reverse
}

# group 1: underwear, jeans, military, army, underwear2 (a young hero)
g="$out/Voices/group1"
say "$g/start.wav"        ja 55 175 0 "いくぞ!"
say "$g/move_left.wav"    ja 55 190 0 "よっ"
say "$g/move_right.wav"   ja 55 190 0 "ほっ"
say "$g/damage_small.wav" ja 60 190 0 "いてっ"
say "$g/damage_large.wav" ja 65 170 0 "うわあっ"
say "$g/defeat.wav"       ja 45 150 0 "やられた"
say "$g/win.wav"          ja 60 170 0 "やったぜ!"
say "$g/gameover.wav"     ja 40 140 0 "ざんねん"

# group 2: doctor, swat, suit (a calm grown-up, lower)
g="$out/Voices/group2"
say "$g/start.wav"        ja 20 150 -300 "まいります"
say "$g/move_left.wav"    ja 20 170 -300 "ふん"
say "$g/move_right.wav"   ja 20 170 -300 "はっ"
say "$g/damage_small.wav" ja 25 170 -300 "くっ"
say "$g/damage_large.wav" ja 30 160 -300 "ぐはっ"
say "$g/defeat.wav"       ja 15 130 -300 "むねん"
say "$g/win.wav"          ja 25 150 -300 "かんぺきだ"
say "$g/gameover.wav"     ja 15 150 -300 "もうしわけない"

# group 3: tights, maid, sailor (a bright, high voice)
g="$out/Voices/group3"
say "$g/start.wav"        ja+f3 85 185 250 "いっくよー!"
say "$g/move_left.wav"    ja+f3 85 200 250 "えいっ"
say "$g/move_right.wav"   ja+f3 85 200 250 "やっ"
say "$g/damage_small.wav" ja+f3 90 200 250 "きゃっ"
say "$g/damage_large.wav" ja+f3 95 180 250 "いたーい"
say "$g/defeat.wav"       ja+f3 75 160 250 "もうだめ"
say "$g/win.wav"          ja+f3 90 180 250 "やったー!"
say "$g/gameover.wav"     ja+f3 70 160 250 "ざんねーん"

# the enemy calls out each attack (deep and slow)
e="$out/Enemy"
say "$e/call_right.wav"  ja 10 140 -500 "みぎ"
say "$e/call_left.wav"   ja 10 140 -500 "ひだり"
say "$e/call_center.wav" ja 10 150 -500 "まんなか"
say "$e/call_jump.wav"   ja 10 150 -500 "ジャンプ!"
say "$e/call_pan.wav"    ja 10 140 -500 "パン!"
say "$e/call_tuno.wav"   ja 10 140 -500 "ツノ"
echo "voices written under $out/Voices and $out/Enemy"
