# The wait for two pairs of headless bots (free-a/free-b by free match, phrase-a/phrase-b by pass-phrase) to have
# duelled to the end: sourced by the duel scripts, which start the games with their data in "$work/<name>".
#   duel_pairs_wait URL LIMIT ALIVE   waits until each pair holds a win and a loss on the service at URL; runs the
#                                     command ALIVE every round (it fails the script when a game has stopped); sets
#                                     duel_result[<name>] to "win lose"; fails after LIMIT seconds
declare -A duel_result

# a game's record on the service: "win lose", or nothing before it has one
duel_record() {
  local id
  id="$(jq -r '.ints.USERID // empty' "$work/$1/progress.json" 2>/dev/null)" || return 0
  [ -n "$id" ] || return 0
  curl -fs -X POST -H 'Content-Type: application/json' -d "{\"whereEqual\":{\"id\":$id}}" \
    "$2/records/UserClass/find" | jq -r '.[0] | select(. != null) | "\(.win) \(.lose)"'
}

duel_pairs_wait() {
  local url="$1" limit="$2" alive="$3" start=$SECONDS g pair aw al bw bl done
  while :; do
    for g in free-a free-b phrase-a phrase-b; do duel_result[$g]="$(duel_record "$g" "$url" || true)"; done
    done=1
    for pair in free phrase; do
      read -r aw al <<< "${duel_result[$pair-a]:-0 0}"
      read -r bw bl <<< "${duel_result[$pair-b]:-0 0}"
      if [ $((aw + al)) -eq 0 ] || [ $((bw + bl)) -eq 0 ] || [ $((aw + bw)) -eq 0 ] || [ $((al + bl)) -eq 0 ]; then done=0; fi
    done
    [ "$done" -eq 1 ] && return 0
    $alive
    [ $((SECONDS - start)) -lt "$limit" ] || fail "no win and loss recorded for both pairs within $limit s (records: free ${duel_result[free-a]:-none} / ${duel_result[free-b]:-none}, pass-phrase ${duel_result[phrase-a]:-none} / ${duel_result[phrase-b]:-none})"
    sleep 2
  done
}
