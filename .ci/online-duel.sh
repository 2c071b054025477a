#!/usr/bin/env bash
# Online duel across processes: the online service on its own, started with the README's command, and two pairs of
# headless bots, one pair meeting by free match and one by pass-phrase, each duelling to the end on the wall clock.
# Fails unless the service holds a win and a loss for every pair (each game's own record shows its result).
# Bounded: ONLINE_DUEL_SECONDS (default 300); every process it starts is stopped on exit.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
limit="${ONLINE_DUEL_SECONDS:-300}"
source .ci/apt.sh

for tool in curl jq; do
  if ! command -v "$tool" >/dev/null 2>&1; then
    echo "online-duel: installing $tool" >&2
    apt_install "$tool"
  fi
done

dotnet build src/Portemina.Server -nologo -v quiet
dotnet build src/Portemina.Desktop -nologo -v quiet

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

game="src/Portemina.Desktop/bin/Debug/net10.0/Portemina.Desktop.dll"
phrase="ci-duel-$$-$RANDOM"
bot() {
  local name="$1" mode="$2"
  shift 2
  PORTEMINA_SERVERURL="$url" setsid dotnet "$game" --headless --scene RoomScene --bot "$mode" --seed "$RANDOM" \
    --frames "$((limit * 60))" --data-dir "$work/$name" "$@" > "$work/$name.out" 2>&1 &
  pids+=($!)
}
bot free-a perfect
bot free-b random
bot phrase-a perfect --bot-room "$phrase"
bot phrase-b random --bot-room "$phrase"
games=(free-a free-b phrase-a phrase-b)

games_alive() {
  local i
  for i in "${!games[@]}"; do
    kill -0 "${pids[$((i + 1))]}" 2>/dev/null || fail "the game ${games[$i]} stopped before its duel was recorded: $(tail -n 3 "$work/${games[$i]}.out")"
  done
}
source .ci/duel-pairs.sh
start=$SECONDS
duel_pairs_wait "$url" "$limit" games_alive
declare -n result=duel_result

echo "online-duel: ok in $((SECONDS - start)) s; wins and losses on the service: free match ${result[free-a]} / ${result[free-b]}, pass-phrase ${result[phrase-a]} / ${result[phrase-b]}"
