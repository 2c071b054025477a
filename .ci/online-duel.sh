#!/usr/bin/env bash
# Online duel across processes: the online service on its own, started with the README's command, and three pairs of
# headless bots, each duelling to the end on the wall clock: one pair meeting by free match, one by pass-phrase, and
# one of human bots whose phones each reach the service over an impaired link (75 ± 25 ms each way, a 500 ms stall
# every 5 s, through tools/Portemina.LinkProxy). Fails unless the service holds a win and a loss for every pair (each
# game's own record shows its result), and the impaired pair's duel completed with both phones agreeing on every
# turn's judgement, the hit points and the result (their logs, read by the duel bench's --agree).
# The impaired pair plays with fixed seeds (the duel bench's first pair: a duel of about a minute and a half) and its
# first phone starts first, so it makes the room and is the master; the others take seeds at random.
# Bounded: ONLINE_DUEL_SECONDS (default 420); every process it starts is stopped on exit.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
limit="${ONLINE_DUEL_SECONDS:-420}"
source .ci/apt.sh

for tool in curl jq; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "online-duel: installing $tool" >&2
    apt_install "$tool"
  fi
done

dotnet build src/Portemina.Server -nologo -v quiet
dotnet build src/Portemina.Desktop -nologo -v quiet
dotnet build tools/Portemina.LinkProxy -nologo -v quiet
dotnet build bench/Portemina.Bench.Duel -nologo -v quiet

work="$(mktemp -d)"
pids=()
cleanup() {
  # each process leads its own group (setsid): the group takes dotnet run's child with it
  for p in "${pids[@]}"; do kill -TERM -- "-$p" 2>/dev/null || kill -TERM "$p" 2>/dev/null || true; done
  for _ in $(seq 1 50); do
    alive=0
    for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null && alive=1; done
    [ "$alive" -eq 0 ] && break
    sleep 0.1
  done
  for p in "${pids[@]}"; do kill -KILL -- "-$p" 2>/dev/null || kill -KILL "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT

fail() {
  echo "online-duel: $1" >&2
  for f in "$work"/server.log "$work"/*/portemina.log; do
    [ -f "$f" ] && { echo "--- $f" >&2; tail -n 15 "$f" >&2; }
  done
  exit 1
}

# the service, on a free loopback port of its choosing, with its records in a fresh folder
setsid timeout "$((limit + 60))" dotnet run --no-build --project src/Portemina.Server -- \
  --urls http://127.0.0.1:0 --Portemina:DataFolder="$work/server" > "$work/server.log" 2>&1 &
pids+=($!)
url=""
for _ in $(seq 1 300); do
  url="$(sed -n 's/.*Now listening on: \(http:\/\/127\.0\.0\.1:[0-9]*\).*/\1/p' "$work/server.log" | head -n 1)"
  [ -n "$url" ] && curl -fs "$url/health" >/dev/null 2>&1 && break
  url=""
  sleep 0.1
done
[ -n "$url" ] || fail "the online service did not start"

# a phone's impaired link: a proxy of its own in front of the service; sets link_url to the address to give the game
link() {
  local name="$1" conditions="$2" address=""
  setsid timeout "$((limit + 60))" dotnet tools/Portemina.LinkProxy/bin/Debug/net10.0/Portemina.LinkProxy.dll \
    --target "$url" --link "$conditions" --seconds "$((limit + 30))" > "$work/$name-link.out" 2>&1 &
  pids+=($!)
  for _ in $(seq 1 100); do
    address="$(sed -n 's/^link: listening on \(http:[^ ]*\) .*/\1/p' "$work/$name-link.out" | head -n 1)"
    [ -n "$address" ] && break
    sleep 0.1
  done
  [ -n "$address" ] || fail "the link for $name did not start: $(cat "$work/$name-link.out")"
  link_url="$address"
}

game="src/Portemina.Desktop/bin/Debug/net10.0/Portemina.Desktop.dll"
phrase="ci-duel-$$-$RANDOM"
declare -A game_pid
bot() {
  local name="$1" mode="$2" server="$3" seed="$4"
  shift 4
  PORTEMINA_SERVERURL="$server" setsid dotnet "$game" --headless --scene RoomScene --bot "$mode" --seed "$seed" \
    --frames "$((limit * 60))" --data-dir "$work/$name" "$@" > "$work/$name.out" 2>&1 &
  pids+=($!)
  game_pid[$name]=$!
}
impaired="delay=75ms,jitter=25ms,stall=500ms/5s"
link impaired-a "$impaired,seed=1"
link_a="$link_url"
link impaired-b "$impaired,seed=2"
link_b="$link_url"
bot impaired-a human "$link_a" 2000 --bot-room "$phrase-impaired"
bot free-a perfect "$url" "$RANDOM"
bot free-b random "$url" "$RANDOM"
bot phrase-a perfect "$url" "$RANDOM" --bot-room "$phrase"
bot phrase-b random "$url" "$RANDOM" --bot-room "$phrase"
sleep 3
bot impaired-b human "$link_b" 2001 --bot-room "$phrase-impaired"

games_alive() {
  local g
  for g in "${!game_pid[@]}"; do
    kill -0 "${game_pid[$g]}" 2>/dev/null || fail "the game $g stopped before its duel was recorded: $(tail -n 3 "$work/$g.out")"
  done
}
duel_pairs=(free phrase impaired)
source .ci/duel-pairs.sh
start=$SECONDS
duel_pairs_wait "$url" "$limit" games_alive
declare -n result=duel_result
# the human bots would go on to a second duel: stop them, then read the first from their logs
for g in impaired-a impaired-b; do kill -TERM -- "-${game_pid[$g]}" 2>/dev/null || true; done
[ "${result[impaired-a]} ${result[impaired-b]}" = "1 0 0 1" ] || [ "${result[impaired-a]} ${result[impaired-b]}" = "0 1 1 0" ] ||
  fail "the impaired pair's records are ${result[impaired-a]} / ${result[impaired-b]}, not one win and one loss"
agreement="$(dotnet bench/Portemina.Bench.Duel/bin/Debug/net10.0/Portemina.Bench.Duel.dll --agree "$work/impaired-a" "$work/impaired-b")" ||
  fail "the impaired duel: $agreement"

echo "online-duel: ok in $((SECONDS - start)) s; wins and losses on the service: free match ${result[free-a]} / ${result[free-b]}, pass-phrase ${result[phrase-a]} / ${result[phrase-b]}, impaired link ${result[impaired-a]} / ${result[impaired-b]}"
echo "online-duel: impaired link ($impaired): $agreement"
