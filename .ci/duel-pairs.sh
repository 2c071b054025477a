# The wait for pairs of headless bots to have duelled to the end: sourced by the duel scripts, which start the games
# with their data in "$work/<pair>-a" and "$work/<pair>-b".
#   duel_pairs            the pairs to wait for (default: free phrase)
#   duel_pairs_wait URL LIMIT ALIVE   waits until each pair holds a win and a loss on the service at URL; runs the
#                                     command ALIVE every round (it fails the script when a game has stopped); sets
#                                     duel_result[<name>] to "win lose"; fails after LIMIT seconds
declare -A duel_result
[ -n "${duel_pairs+set}" ] || duel_pairs=(free phrase)

# a game's record on the service: "win lose", or nothing before it has one
duel_record() {
  local id
  id="$(jq -r '.ints.USERID // empty' "$work/$1/progress.json" 2>/dev/null)" || return 0
  [ -n "$id" ] || return 0
  curl -fs -X POST -H 'Content-Type: application/json' -d "{\"whereEqual\":{\"id\":$id}}" \
    "$2/records/UserClass/find" | jq -r '.[0] | select(. != null) | "\(.win) \(.lose)"'
}

duel_pairs_wait() {
  local url="$1" limit="$2" alive="$3" start=$SECONDS g pair aw al bw bl done records
  while :; do
    for pair in "${duel_pairs[@]}"; do
      for g in "$pair-a" "$pair-b"; do duel_result[$g]="$(duel_record "$g" "$url" || true)"; done
    done
    done=1
    for pair in "${duel_pairs[@]}"; do
      read -r aw al <<< "${duel_result[$pair-a]:-0 0}"
      read -r bw bl <<< "${duel_result[$pair-b]:-0 0}"
      if [ $((aw + al)) -eq 0 ] || [ $((bw + bl)) -eq 0 ] || [ $((aw + bw)) -eq 0 ] || [ $((al + bl)) -eq 0 ]; then done=0; fi
    done
    [ "$done" -eq 1 ] && return 0
    $alive
    if [ $((SECONDS - start)) -ge "$limit" ]; then
      records=""
      for pair in "${duel_pairs[@]}"; do records+=" $pair ${duel_result[$pair-a]:-none} / ${duel_result[$pair-b]:-none};"; done
      fail "no win and loss recorded for every pair within $limit s (records:$records)"
    fi
    sleep 2
  done
}
