#!/usr/bin/env bash
# Two service processes behind a real balancer (Debian's HAProxy: WebSockets, the processes' readiness answer as its
# health check), sharing one Redis and one PostgreSQL, and two pairs of headless bots that know only the balancer's
# address, one pair meeting by free match and one by pass-phrase. Fails unless each pair's duel is played to its
# recorded end (a win and a loss on the service) with both of its players on one process: nothing is relayed between
# the processes (their metrics say how many deliveries went on to another process: none).
# Bounded: BALANCER_DUEL_SECONDS (default 300); every process it starts is stopped on exit. About 1-2 minutes.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
limit="${BALANCER_DUEL_SECONDS:-300}"
source .ci/server-services.sh >/dev/null
source .ci/apt.sh
for tool in curl jq haproxy; do command -v "$tool" >/dev/null || apt_install "$tool" || { echo "balancer-duel: needs $tool" >&2; exit 1; }; done

dotnet build src/Portemina.Server -nologo -v quiet
dotnet build src/Portemina.Desktop -nologo -v quiet

work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill -KILL -- "-$p" 2>/dev/null || kill -KILL "$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
fail() {
  echo "balancer-duel: $1" >&2
  for f in "$work"/*.log; do [ -f "$f" ] && { echo "--- $f" >&2; tail -n 15 "$f" >&2; }; done
  exit 1
}
# the first address a log line names after its words: logged_url FILE "Listening on"
logged_url() { sed -n "s/.*$2 \(http:\/\/127\.0\.0\.1:[0-9]*\).*/\1/p" "$1" | head -n 1; }

# A fresh PostgreSQL schema and Redis prefix for this run, shared by both processes.
schema="balancer_$$_$RANDOM"
pgbase="${PORTEMINA_TEST_PG}"
PGPASSWORD="$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<< "$pgbase")" psql -h 127.0.0.1 -p "$(sed -n 's/.*Port=\([0-9]*\).*/\1/p' <<< "$pgbase")" \
  -U portemina_test -d portemina_test -qc "CREATE SCHEMA $schema" || fail "could not make a PostgreSQL schema"
export Portemina__PostgresConnection="$pgbase;Search Path=$schema"
export Portemina__RedisConnection="$PORTEMINA_TEST_REDIS"
export Portemina__RedisPrefix="portemina-balancer-$$:"

server="src/Portemina.Server/bin/Debug/net10.0/Portemina.Server.dll"
urls=() admins=()
for i in 0 1; do
  setsid timeout "$((limit + 60))" dotnet "$server" --urls http://127.0.0.1:0 --Portemina:AdminUrl=http://127.0.0.1:0 \
    --Portemina:DataFolder="$work/server$i" > "$work/server$i.log" 2>&1 &
  pids+=($!)
  disown
done
for i in 0 1; do
  for _ in $(seq 1 300); do
    url="$(logged_url "$work/server$i.log" "Listening on")"
    [ -n "$url" ] && curl -fs "$url/ready" >/dev/null 2>&1 && break
    sleep 0.1
  done
  [ -n "$url" ] || fail "service $i did not start"
  urls+=("$url")
  admins+=("$(logged_url "$work/server$i.log" "Admin and metrics on")")
done

port="$(portemina_free_port)" # (server-services.sh)
balancer="http://127.0.0.1:$port"
cat > "$work/haproxy.cfg" <<CFG
global
  maxconn 4096
defaults
  mode http
  timeout connect 5s
  timeout client 60s
  timeout server 60s
  # a WebSocket, once upgraded, is a tunnel: idle for up to this long between a duel's frames
  timeout tunnel 1h
frontend players
  bind 127.0.0.1:$port
  default_backend portemina
backend portemina
  balance roundrobin
  # a process that drains (or is full) answers 503 here: no new player is sent to it, and its open links stay
  option httpchk GET /ready
  http-check expect status 200
  default-server inter 1s fall 1 rise 2
  server p0 ${urls[0]#http://} check
  server p1 ${urls[1]#http://} check
CFG
setsid haproxy -db -f "$work/haproxy.cfg" > "$work/haproxy.log" 2>&1 &
pids+=($!)
disown
for _ in $(seq 1 100); do curl -fs "$balancer/ready" >/dev/null 2>&1 && break; sleep 0.1; done
curl -fs "$balancer/ready" >/dev/null || fail "the balancer does not answer"

game="src/Portemina.Desktop/bin/Debug/net10.0/Portemina.Desktop.dll"
phrase="balancer-$$-$RANDOM"
bot() {
  local name="$1" mode="$2"
  shift 2
  PORTEMINA_SERVERURL="$balancer" setsid dotnet "$game" --headless --scene RoomScene --bot "$mode" --seed "$RANDOM" \
    --frames "$((limit * 60))" --data-dir "$work/$name" "$@" > "$work/$name.log" 2>&1 &
  pids+=($!)
  disown
}
bot free-a perfect
bot free-b random
bot phrase-a perfect --bot-room "$phrase"
bot phrase-b random --bot-room "$phrase"

source .ci/duel-pairs.sh
start=$SECONDS
duel_pairs_wait "$balancer" "$limit" true
declare -n result=duel_result

forwarded=0
for a in "${admins[@]}"; do
  n="$(curl -fs "$a/metrics" | sed -n 's/^portemina_relay_forwarded_total{[^}]*} \([0-9.e+]*\)$/\1/p' | head -n 1)"
  [ -n "$n" ] || fail "no relay figure in the metrics of $a"
  forwarded=$((forwarded + ${n%.*}))
done
# what an operator's Prometheus would scrape of the two, the service's own figures (BALANCER_DUEL_SCRAPE=1: all of them)
for i in 0 1; do
  echo "--- ${admins[$i]}/metrics (process $i)"
  if [ "${BALANCER_DUEL_SCRAPE:-0}" = 1 ]; then curl -fs "${admins[$i]}/metrics"; else curl -fs "${admins[$i]}/metrics" | grep '^portemina_' | grep -v '_bucket{'; fi
done
# counted, none included: a duel whose two phones the balancer sent to one process moves no phone
matches="$(cat "$work"/server*.log | grep -c "Match started" || true)"
moves="$(cat "$work"/server*.log | grep -c "at its home, on connection" || true)"
[ "$forwarded" -eq 0 ] || fail "$forwarded deliveries crossed between the processes: a duel was not played on one process"
echo "balancer-duel: ok in $((SECONDS - start)) s; two processes behind HAProxy, bots through it; free match ${result[free-a]} / ${result[free-b]}, pass-phrase ${result[phrase-a]} / ${result[phrase-b]}; matches $matches, phones that moved to their room's home $moves, deliveries between processes $forwarded"
