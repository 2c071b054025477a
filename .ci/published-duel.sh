#!/usr/bin/env bash
# The README's two-window duel with the published game: two games from one published folder, run from /, on one
# data folder; the first hosts the online service inside itself (nothing else answers on the default address),
# the second plays on its own profile and joins it; they meet by pass-phrase and the hosted service records a win
# and a loss. Runs in a private network namespace, so the default address is theirs alone.
# Usage: .ci/published-duel.sh PUBLISHED_FOLDER WORK_FOLDER. Bounded: PUBLISHED_DUEL_SECONDS (default 180).
set -euo pipefail
pub="$1" work="$2"
limit="${PUBLISHED_DUEL_SECONDS:-180}"
source "$(dirname "${BASH_SOURCE[0]}")/apt.sh"
if [ "${3:-}" != "--inside" ]; then
  for tool in curl jq; do
    command -v "$tool" >/dev/null 2>&1 && continue
    echo "published-duel: installing $tool" >&2
    apt_install "$tool"
  done
  if ! unshare -rn true 2>/dev/null; then
    echo "published-duel: skipped: no private network namespace here (unshare -rn)"
    exit 0
  fi
  exec unshare -rn "$0" "$pub" "$work" --inside
fi
ip link set lo up

pids=()
cleanup() { for p in "${pids[@]}"; do kill -TERM "$p" 2>/dev/null || true; done; wait 2>/dev/null || true; }
trap cleanup EXIT
fail() {
  echo "published-duel: $*" >&2
  for f in "$work"/duel-*.err; do echo "--- $f" >&2; tail -n 10 "$f" >&2; done
  exit 1
}

data="$work/duel-data"
play() {
  (cd / && exec "$pub/Portemina.Desktop" --headless --scene RoomScene --bot "$1" --bot-room "published-$$" --seed "$2" \
    --frames "$((limit * 60))" --data-dir "$data") > "$work/duel-$1.out" 2> "$work/duel-$1.err" &
  pids+=($!)
}
play perfect 1
for _ in $(seq 1 100); do grep -q "hosting the online service" "$work/duel-perfect.err" 2>/dev/null && break; sleep 0.2; done
grep -q "hosting the online service" "$work/duel-perfect.err" || fail "the first published game did not host the online service"
play random 2

start=$SECONDS
records=""
while :; do
  records="$(curl -fs -X POST -H 'Content-Type: application/json' -d '{"whereEqual":{}}' \
    http://127.0.0.1:5170/records/UserClass/find 2>/dev/null || true)"
  if jq -e 'length == 2 and (map(.win) | add) == 1 and (map(.lose) | add) == 1' <<< "${records:-null}" >/dev/null 2>&1; then break; fi
  for p in "${pids[@]}"; do kill -0 "$p" 2>/dev/null || fail "a published game stopped before the duel was recorded"; done
  [ $((SECONDS - start)) -lt "$limit" ] || fail "no win and loss recorded within $limit s (records: ${records:-none})"
  sleep 1
done
grep -q "plays on its own profile" "$work/duel-random.err" || fail "the second game did not play on its own profile"
[ -f "$data/server/records.db" ] || fail "the hosted service kept no records in the data folder"
echo "published-duel: ok in $((SECONDS - start)) s; the first published game hosted the service, the second joined on its own profile; records: $(jq -c 'map({id, win, lose})' <<< "$records")"
