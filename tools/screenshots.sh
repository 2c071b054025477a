#!/usr/bin/env bash
# Regenerates docs/screenshots/ from the real window under Xvfb: every scene in ja, en and ko, the battle's
# phases, a duel's two sides, its result and its reconnecting banner, the keyboard's pictures, ten store shots per
# language in a 1920x1080 window, and some screens at every window shape (402x870, 800x600, 1920x1080, 360x1000
# and full screen on a 1920x1080 display).
#
#   bash tools/screenshots.sh [--out DIR] [--only REGEX] [--size WxH] [--jobs N] [--port P] [--displays "N N ..."]
#
# --only takes the shots whose file name matches REGEX (e.g. 'hub-|-ko'); --size opens every window at WxH
# (default: the program's own starting size on a 1280x1024 screen); --port is the loopback port of the online
# service started for the duel shots (default 5601); --displays gives the X display numbers the shots may use
# (one window on each at a time, as many at once as there are displays; default: any free one, as xvfb-run -a).
# Needs xvfb-run (apt-get install xvfb xauth). Each shot runs in its own data folder, removed afterwards.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
out="$root/docs/screenshots"
only="."
size=""
jobs=4
port=5601
displays=""
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$2"; shift 2 ;;
    --only) only="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --port) port="$2"; shift 2 ;;
    --displays) displays="$2"; shift 2 ;;
    *) echo "screenshots: unknown option $1" >&2; exit 2 ;;
  esac
done
[ -n "$displays" ] && jobs=$(wc -w <<< "$displays")
mkdir -p "$out"
out=$(cd "$out" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 LIBGL_ALWAYS_SOFTWARE=1

dotnet build src/Portemina.Desktop -c Release -nologo -v quiet >/dev/null
dotnet build src/Portemina.Server -c Release -nologo -v quiet >/dev/null
dotnet build tools/Portemina.LinkProxy -c Release -nologo -v quiet >/dev/null
game="$root/src/Portemina.Desktop/bin/Release/net10.0/Portemina.Desktop.dll"
work=$(mktemp -d)
server_pid=""
cleanup() {
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# on_display COMMAND...: runs the command under a fresh Xvfb screen, on a display of --displays that no other shot
# of this run holds (waiting for one), else on any free display
on_display() {
  if [ -z "$displays" ]; then
    xvfb-run -a -s "-screen 0 ${screen:-1280x1024}x24" "$@"
    return
  fi
  while true; do
    for n in $displays; do
      (
        flock -n 9 || exit 99
        xvfb-run -n "$n" -s "-screen 0 ${screen:-1280x1024}x24" "$@"
      ) 9> "$work/display-$n.lock"
      local rc=$?
      [ $rc -ne 99 ] && return $rc
    done
    sleep 0.5
  done
}

# progress stores the shots start from (progress.json bodies)
today=$(date +%Y%m%d)
seen='"login": 4, "Date": '$today', "time": 0, "movie": 3, "Tutorial": 1, "underwear": 1'
store_fresh='{"version": 1, "ints": {}, "floats": {}, "strings": {}}'
store_home='{"version": 1, "ints": {'$seen'}, "floats": {}, "strings": {"char": "underwear"}}'
store_cleared='{"version": 1, "ints": {'$seen', "clearLap": 1, "movie": 13, "coin": 12000, "1": 30, "2": 22, "3": 9, "scoreNumber": 3, "2-1": 18, "scoreNumber2": 1, "3-1": 27, "3-2": 12, "scoreNumber3": 2, "getjump": 1}, "floats": {}, "strings": {"char": "underwear"}}'
store_newmovie='{"version": 1, "ints": {'$seen', "movienew": 1, "movieend": 1}, "floats": {}, "strings": {"char": "underwear"}}'
store_endless='{"version": 1, "ints": {'$seen', "secondLap": 3}, "floats": {}, "strings": {"char": "underwear"}}'

# shot FILE LANG SCENE FRAMES STORE [TAPS] [more program options...]
# STORE is a progress.json body, or @DIR for a copy of a whole prepared data folder. The window's shape comes from
# SHOT_SHAPE when it is set: WxH (a window of that size on a display big enough for it) or "full" (full screen on a
# 1920x1080 display); else from --size.
shot() {
  local file="$1" lang="$2" scene="$3" frames="$4" store="$5" taps="${6:-}"
  shift 6 2>/dev/null || shift $#
  [[ "$file" =~ $only ]] || return 0
  echo "$file|$lang|$scene|$frames|$store|$taps|${SHOT_SHAPE:-$size}|$*" >> "$work/list"
}

take() {
  IFS='|' read -r file lang scene frames store taps shape rest <<< "$1"
  local dir="$work/${file%.png}"
  mkdir -p "$dir/data"
  if [[ "$store" == @* ]]; then cp -r "${store#@}/." "$dir/data/"; else printf '%s' "$store" > "$dir/data/progress.json"; fi
  local args=(--data-dir "$dir/data" --lang "$lang" --frames "$frames" --seed 7 --screenshot "$out/$file")
  [ "$scene" != "-" ] && args+=(--scene "$scene")
  # shellcheck disable=SC2206
  [ -n "$rest" ] && args+=($rest)
  local window="$shape" screen=1280x1024
  if [ "$shape" = full ]; then
    # the window as the player left it full screen: kept in the data folder, opened so again
    window="" screen=1920x1080
    printf '{"x": 0, "y": 0, "width": 1920, "height": 1080, "fullscreen": true}' > "$dir/data/window.json"
  elif [[ "$shape" =~ ^([0-9]+)x([0-9]+)$ ]]; then
    screen="$(( BASH_REMATCH[1] > 1280 ? BASH_REMATCH[1] : 1280 ))x$(( BASH_REMATCH[2] > 1024 ? BASH_REMATCH[2] : 1024 ))"
  fi
  if PORTEMINA_TAPS="$taps" PORTEMINA_WINDOW_SIZE="$window" screen="$screen" on_display \
      dotnet "$game" "${args[@]}" > "$dir/stdout" 2> "$dir/stderr"; then
    echo "screenshots: $file"
  else
    echo "screenshots: $file FAILED (exit $?)" >&2
    tail -n 5 "$dir/stderr" >&2
  fi
}
export -f take on_display
export work out game size displays

# a data folder after a few battles played by a bot: scores in the tables, and their replays kept
prepared="$work/played"
mkdir -p "$prepared"
printf '%s' '{"version": 1, "ints": {'"$seen"', "secondLap": 3}, "floats": {}, "strings": {"char": "underwear"}}' > "$prepared/progress.json"
dotnet "$game" --headless --data-dir "$prepared" --scene GameScene --bot random --seed 3 --frames 20000 > /dev/null 2>&1 ||
  echo "screenshots: the played data folder could not be made" >&2
rm -f "$prepared/portemina.lock" "$prepared/portemina.log"

for l in ja en ko; do
  # title and the first run
  shot "story-title-early-$l.png" $l - 40 "$store_fresh"
  shot "story-title-intro-$l.png" $l - 150 "$store_fresh"
  shot "story-title-$l.png" $l - 300 "$store_fresh"
  shot "story-op-$l.png" $l OP 130 "$store_fresh"
  shot "story-op-banner-$l.png" $l - 420 "$store_fresh" "ButtonStart@330"
  for p in First Second Third Forth Fifth Sixth Seventh Eighth Nineth; do
    shot "story-opening-$(echo $p | tr A-Z a-z)-$l.png" $l "OpeningScene$p" 150 "$store_fresh"
  done
  shot "story-howtoplay-$l.png" $l HowToPlayScene 200 "$store_home"
  shot "story-movie-$l.png" $l Story0Scene0 300 "$store_home"
  shot "story-line1-$l.png" $l StoryLine1 330 "$store_home"
  shot "story-line2-$l.png" $l StoryLine2 330 "$store_home"
  shot "story-quiz-$l.png" $l Story1Last 400 "$store_home"
  shot "story-clear-movie-$l.png" $l Story1Clear 300 "$store_home"
  shot "story-gallery-$l.png" $l MovieScene 120 "$store_cleared"
  shot "story-zukan-$l.png" $l ZukanScene 120 "$store_cleared"
  shot "story-zukan-poses-$l.png" $l ZukanScene 200 "$store_cleared" "ScrollRight@60"
  shot "story-zukan-profile-$l.png" $l ZukanScene 260 "$store_cleared" "ScrollRight@60,ScrollRight@120"

  # home and its panels
  shot "hub-login-$l.png" $l MainScene 120 "$store_fresh"
  shot "hub-home-$l.png" $l MainScene 120 "$store_home"
  # the stage selector types its question out letter by letter (1.3 s for the English one): the shot waits for it
  shot "hub-stage-$l.png" $l MainScene 170 "$store_cleared" "ButtonStage@60"
  shot "hub-records-$l.png" $l MainScene 120 "$store_cleared" "ButtonRecords@60"
  shot "hub-records-story2-$l.png" $l MainScene 140 "$store_cleared" "ButtonRecords@60,Stage2Tab@100"
  shot "hub-records-endless-$l.png" $l MainScene 140 "$store_cleared" "ButtonRecords@60,EndlessTab@100"
  shot "hub-records-empty-$l.png" $l MainScene 120 "$store_home" "ButtonRecords@60"
  shot "hub-settings-$l.png" $l MainScene 120 "$store_home" "ButtonSettings@60"
  shot "hub-shop-$l.png" $l MainScene 140 "$store_cleared" "ButtonShop@60"
  shot "hub-select-$l.png" $l CharacterSelectScene 120 "$store_cleared"

  # battle
  shot "battle-announce-$l.png" $l GameScene 400 "$store_home" "" --bot perfect
  shot "battle-answer-$l.png" $l GameScene 520 "$store_home" "" --bot idle
  shot "battle-resolve-$l.png" $l GameScene 760 "$store_home" "" --bot perfect
  shot "battle-pause-$l.png" $l GameScene 260 "$store_home" "PoseButton@200"
  shot "battle-endless-$l.png" $l GameScene 430 "$store_endless" "" --bot perfect
  # without a bot the clock answers for the player until the hearts run out; the result then waits
  shot "results-end-$l.png" $l GameScene 1500 "$store_home"
  shot "results-end-newmovie-$l.png" $l GameScene 1600 "$store_newmovie"
  shot "results-endless-waiting-$l.png" $l GameScene 1150 "$store_endless"
  shot "results-endless-$l.png" $l GameScene 1700 "$store_endless"
  shot "results-clear-picture-$l.png" $l ClearImageScene 120 "$store_home"
  shot "results-clear-$l.png" $l ClearScene 200 "$store_home"
  shot "results-clear-buttons-$l.png" $l ClearScene 1100 "$store_home"

  # online, alone
  shot "online-lobby-$l.png" $l RoomScene 120 "$store_home"
  shot "online-duel-alone-$l.png" $l OnlineGameScene 120 "$store_home"
done
# the roulette comes round every third turn
shot "battle-roulette-ja.png" ja GameScene 1500 "$store_home" "" --bot perfect

# the keyboard: the ring at home, the battle's key tags, a kept replay on the records panel and watching it
shot "input-home-ring.png" en MainScene 120 "$store_home" "key:Tab@80"
shot "input-battle-hints.png" en GameScene 520 "$store_home" "" --bot idle
shot "input-records-watch.png" en MainScene 140 "@$prepared" "ButtonRecords@60,key:Tab@100,key:Down@110"
shot "input-replay.png" en MainScene 480 "@$prepared" "ButtonRecords@60,key:Tab@100,key:Down@110,key:Enter@120"

# the store page: ten shots per language in a 1920x1080 window
for l in ja en ko; do
  SHOT_SHAPE=1920x1080
  shot "store-01-title-$l.png" $l - 300 "$store_fresh"
  shot "store-02-home-$l.png" $l MainScene 120 "$store_cleared"
  shot "store-03-callout-$l.png" $l GameScene 400 "$store_home" "" --bot perfect
  shot "store-04-answer-$l.png" $l GameScene 520 "$store_home" "" --bot idle
  shot "store-05-shots-$l.png" $l GameScene 760 "$store_home" "" --bot perfect
  shot "store-06-roulette-$l.png" $l GameScene 1500 "$store_home" "" --bot perfect
  shot "store-07-movie-$l.png" $l Story0Scene4 420 "$store_home" "TapArea@260"
  shot "store-08-endless-$l.png" $l GameScene 1700 "$store_endless"
  shot "store-09-book-$l.png" $l ZukanScene 120 "$store_cleared"
  shot "store-10-records-$l.png" $l MainScene 140 "@$prepared" "ButtonRecords@60"
  unset SHOT_SHAPE
done

# every window shape: the home, the battle's answer phase and the records panel
for shape in 402x870 800x600 1920x1080 360x1000 full; do
  for l in ja en ko; do
    SHOT_SHAPE=$shape
    shot "shape-$shape-home-$l.png" $l MainScene 120 "$store_home"
    shot "shape-$shape-battle-$l.png" $l GameScene 520 "$store_home" "" --bot idle
    shot "shape-$shape-records-$l.png" $l MainScene 140 "@$prepared" "ButtonRecords@60"
    unset SHOT_SHAPE
  done
done

if [ -f "$work/list" ]; then
  xargs -d '\n' -P "$jobs" -I{} bash -c 'take "$@"' _ {} < "$work/list"
fi

# a duel between two windows through an online service on loopback
duel() {
  local lang="$1"
  local url="http://127.0.0.1:$port"
  local d="$work/duel-$lang"
  mkdir -p "$d/a" "$d/b" "$d/c" "$d/e" "$d/f" "$d/g"
  for x in a b c e f g; do printf '%s' "$store_home" > "$d/$x/progress.json"; done
  # one window of the pair: its shot is taken once the named scene has been on screen for the given frames
  side() {
    local dir="$1" bot="$2" seed="$3" after="$4" file="$5" path="$out/$5"
    # a picture that is only taken so that its window plays on goes where it is given, outside the shots
    [[ "$file" == /* ]] && path="$file"
    PORTEMINA_SERVERURL=$url PORTEMINA_SHOT_AFTER="$after" on_display dotnet "$game" \
      --data-dir "$dir" --lang "$lang" --scene RoomScene --bot "$bot" --seed "$seed" --frames 7200 --screenshot "$path" \
      > /dev/null 2> "$dir.err" || echo "screenshots: $file FAILED" >&2
  }
  if [[ "online-answer-master-$lang.png online-answer-other-$lang.png" =~ $only ]] || [ "$only" = "." ]; then
    # both players' answer phases: the first to join is the master
    # one duel for each side's picture: the rival plays on well past it, because a rival gone would put up the
    # reconnecting banner (the first to join is the master)
    side "$d/a" perfect 3 OnlineGameScene@545 "online-answer-master-$lang.png" &
    local first=$!
    sleep 2
    side "$d/b" perfect 4 OnlineGameScene@700 "$work/unused-$lang.png"
    wait "$first" || true
    side "$d/f" perfect 3 OnlineGameScene@700 "$work/unused-$lang.png" &
    first=$!
    sleep 2
    side "$d/g" perfect 4 OnlineGameScene@545 "online-answer-other-$lang.png"
    wait "$first" || true
  fi
  if [[ "online-result-win-$lang.png online-result-lose-$lang.png" =~ $only ]] || [ "$only" = "." ]; then
    # a whole duel, a perfect bot against an idle one, to both results
    side "$d/c" perfect 5 OnlineEndScene@150 "online-result-win-$lang.png" &
    local first=$!
    sleep 2
    side "$d/e" idle 6 OnlineEndScene@150 "online-result-lose-$lang.png"
    wait "$first" || true
  fi
  echo "screenshots: online-*-$lang.png"
}

# a duel whose second phone loses its link for six seconds: the first one's screen with the reconnecting banner
reconnecting() {
  local url="http://127.0.0.1:$port" d="$work/duel-reconnect"
  mkdir -p "$d/a" "$d/b"
  for x in a b; do printf '%s' "$store_home" > "$d/$x/progress.json"; done
  dotnet "$root/tools/Portemina.LinkProxy/bin/Release/net10.0/Portemina.LinkProxy.dll" --target "$url/" --port "$((port + 1))" \
    --link "blackout=30s+6s" --seconds 120 > "$d/proxy.log" 2>&1 &
  local proxy=$!
  sleep 1
  PORTEMINA_SERVERURL=$url PORTEMINA_SHOT_AFTER="reconnecting@40" on_display dotnet "$game" --data-dir "$d/a" --lang en \
    --scene RoomScene --bot perfect --seed 3 --frames 7200 --screenshot "$out/online-reconnecting.png" > /dev/null 2> "$d/a.err" &
  local first=$!
  sleep 2
  PORTEMINA_SERVERURL="http://127.0.0.1:$((port + 1))" PORTEMINA_SHOT_AFTER="OnlineEndScene@60" on_display dotnet "$game" --data-dir "$d/b" \
    --lang en --scene RoomScene --bot perfect --seed 4 --frames 7200 > /dev/null 2> "$d/b.err" || true
  wait "$first" || echo "screenshots: online-reconnecting.png FAILED" >&2
  kill "$proxy" 2>/dev/null || true
  echo "screenshots: online-reconnecting.png"
}

if [[ "$(printf 'online-%s-%s.png ' {answer-master,answer-other,result-win,result-lose}-{ja,en,ko}) online-reconnecting.png" =~ $only ]] || [ "$only" = "." ]; then
  mkdir -p "$work/server"
  dotnet "$root/src/Portemina.Server/bin/Release/net10.0/Portemina.Server.dll" --urls "http://127.0.0.1:$port" \
    --Portemina:DataFolder="$work/server" --Portemina:AppId=portemina-desktop > "$work/server.log" 2>&1 &
  server_pid=$!
  for _ in $(seq 1 50); do
    curl -sf -o /dev/null "http://127.0.0.1:$port/health" && break
    sleep 0.2
  done
  for l in ja en ko; do
    if [[ "$(printf 'online-%s-%s.png ' {answer-master,answer-other,result-win,result-lose}-$l)" =~ $only ]] || [ "$only" = "." ]; then duel $l; fi
  done
  if [[ "online-reconnecting.png" =~ $only ]]; then reconnecting; fi
fi
echo "screenshots: written to $out"
