#!/usr/bin/env bash
# Scale-out, shown: two online services (two processes) on one Redis and one PostgreSQL, and two pairs of headless
# bots with the two players of a pair connected to different services (the one whose room lives on the other goes
# there by itself), one pair meeting by free match and one by pass-phrase, each duelling to the end. Fails unless the
# shared records hold a win and a loss for every pair. (.ci/balancer-duel.sh runs the same behind HAProxy.)
# Uses the PostgreSQL and Redis of .ci/server-services.sh (started if needed); listens on 127.0.0.1:5220 and :5221.
# Bounded: SCALE_OUT_SECONDS (default 300); every process it starts is stopped on exit.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
limit="${SCALE_OUT_SECONDS:-300}"
source .ci/server-services.sh >/dev/null
source .ci/apt.sh
for tool in curl jq; do command -v "$tool" >/dev/null || apt_install "$tool" || { echo "scale-out: needs $tool" >&2; exit 1; }; done

dotnet build src/Portemina.Server -nologo -v quiet
dotnet build src/Portemina.Desktop -nologo -v quiet

work="$(mktemp -d)"
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill -TERM -- "-$p" 2>/dev/null || kill -TERM "$p" 2>/dev/null || true; done
  sleep 1
  for p in "${pids[@]}"; do kill -KILL -- "-$p" 2>/dev/null || true; done
  rm -rf "$work"
}
trap cleanup EXIT
fail() {
  echo "scale-out: $1" >&2
  for f in "$work"/*.log; do [ -f "$f" ] && { echo "--- $f" >&2; tail -n 10 "$f" >&2; }; done
  exit 1
}

# A fresh PostgreSQL schema and Redis prefix for this run, shared by both services.
schema="scaleout_$$_$RANDOM"
pgbase="${PORTEMINA_TEST_PG}"
PGPASSWORD="$(sed -n 's/.*Password=\([^;]*\).*/\1/p' <<< "$pgbase")" psql -h 127.0.0.1 -p "$(sed -n 's/.*Port=\([0-9]*\).*/\1/p' <<< "$pgbase")" \
  -U portemina_test -d portemina_test -qc "CREATE SCHEMA $schema" || fail "could not make a PostgreSQL schema"
export Portemina__PostgresConnection="$pgbase;Search Path=$schema"
export Portemina__RedisConnection="$PORTEMINA_TEST_REDIS"
export Portemina__RedisPrefix="portemina-scaleout-$$:"
urls=(http://127.0.0.1:5220 http://127.0.0.1:5221)
for i in 0 1; do
  setsid timeout "$((limit + 60))" dotnet run --no-build --project src/Portemina.Server -- \
    --Portemina:Urls="${urls[$i]}" --Portemina:DataFolder="$work/server$i" > "$work/server$i.log" 2>&1 &
  pids+=($!)
done
for u in "${urls[@]}"; do
  for _ in $(seq 1 300); do curl -fs "$u/health" >/dev/null 2>&1 && break; sleep 0.1; done
  curl -fs "$u/health" >/dev/null || fail "the service on $u did not start"
done

game="src/Portemina.Desktop/bin/Debug/net10.0/Portemina.Desktop.dll"
phrase="scale-out-$$-$RANDOM"
bot() {
  local name="$1" server="$2" mode="$3"
  shift 3
  PORTEMINA_SERVERURL="$server" setsid dotnet "$game" --headless --scene RoomScene --bot "$mode" --seed "$RANDOM" \
    --frames "$((limit * 60))" --data-dir "$work/$name" "$@" > "$work/$name.log" 2>&1 &
  pids+=($!)
}
bot free-a "${urls[0]}" perfect
bot free-b "${urls[1]}" random
bot phrase-a "${urls[1]}" perfect --bot-room "$phrase"
bot phrase-b "${urls[0]}" random --bot-room "$phrase"

source .ci/duel-pairs.sh
start=$SECONDS
duel_pairs_wait "${urls[0]}" "$limit" true
declare -n result=duel_result
matches="$(grep -h "Match started" "$work"/server*.log | wc -l)"
echo "scale-out: ok in $((SECONDS - start)) s; two services, each pair split across them; free match ${result[free-a]} / ${result[free-b]}, pass-phrase ${result[phrase-a]} / ${result[phrase-b]}; matches logged: $matches"
