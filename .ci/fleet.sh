#!/usr/bin/env bash
# The fleet end to end on the Release build, all on loopback: Redis, two directory silos clustered through it,
# three coil-server rooms of at most 300 players, and 800 load clients arriving through /join. Then one silo is
# killed and 100 more clients join through the other; then one room is killed and must be gone from /rooms
# within 6 s. Prints the figures; exit status 0 when every check held.
set -uo pipefail
cd "$(dirname "$0")/.."
CONFIG="${CONFIG:-Release}"
DIRECTORY="src/Coil.Directory/bin/$CONFIG/net10.0/coil-directory.dll"
SERVER="src/Coil.Server/bin/$CONFIG/net10.0/coil-server.dll"
LOADTEST="bench/Coil.LoadTest/bin/$CONFIG/net10.0/Coil.LoadTest.dll"
# Ports BASE to BASE+30; a run by hand can pin them with FLEET_PORT_BASE.
BASE="${FLEET_PORT_BASE:-$((20000 + RANDOM % 15000))}"
REDIS_PORT=$BASE
HTTP=($((BASE + 1)) $((BASE + 2)))
SILO=($((BASE + 3)) $((BASE + 4)))
GATEWAY=($((BASE + 5)) $((BASE + 6)))
ROOM=($((BASE + 10)) $((BASE + 11)) $((BASE + 12)))
URL=("http://127.0.0.1:${HTTP[0]}" "http://127.0.0.1:${HTTP[1]}")
WORK="$(mktemp -d)"
pids=()
# The fleet key the silos and the rooms share, readable by this user only, as a real fleet would keep it.
KEY="$WORK/fleet.key"
(umask 077 && head -c 32 /dev/urandom | od -An -tx1 | tr -d ' \n' > "$KEY")
chmod 600 "$KEY"

cleanup() {
  for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null; done
  for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null; done
  [[ -s "$WORK/redis.pid" ]] && kill "$(cat "$WORK/redis.pid")" 2>/dev/null
  sleep 0.5
  [[ -n "${FLEET_KEEP:-}" ]] && cp -r "$WORK" "$FLEET_KEEP"
  rm -rf "$WORK"
}
trap cleanup EXIT

failures=0
check() { # check DESCRIPTION COMMAND...: runs the command, counts and reports a failure
  local what="$1"
  shift
  if "$@"; then echo "fleet ok: $what"; else echo "fleet FAILED: $what" >&2; failures=$((failures + 1)); fi
}
now() { date +%s.%N; }
since() { awk -v a="$1" -v b="$(now)" 'BEGIN { printf "%.1f", b - a }'; }

# Rooms whose last heartbeat came less than $2 seconds ago.
fresh_rooms() {
  curl -s --max-time 3 "$1/rooms" | grep -o '"secondsSinceHeartbeat":[0-9.]*' | cut -d: -f2 |
    awk -v limit="$2" '$1 < limit { n++ } END { print n + 0 }'
}
# heard_since URL COUNT START: COUNT rooms have sent a heartbeat to the directory since START.
heard_since() { [[ "$(fresh_rooms "$1" "$(since "$3")")" -eq "$2" ]]; }
# /rooms as lines "ADDRESS PLAYERS SENT DRAINING", in listing order.
rooms() {
  curl -s --max-time 3 "$1/rooms" | grep -o '"address":"[^"]*","players":[0-9]*,"sent":[0-9]*,"capacity":[0-9]*,"softCap":[0-9]*,"draining":[a-z]*' |
    sed 's/"address":"\([^"]*\)","players":\([0-9]*\),"sent":\([0-9]*\),"capacity":[0-9]*,"softCap":[0-9]*,"draining":\([a-z]*\)/\1 \2 \3 \4/'
}
total_players() { rooms "$1" | awk '{ n += $2 } END { print n + 0 }'; }
room_count() { rooms "$1" | wc -l; }
# wait_for SECONDS COMMAND...: polls every 0.2 s until the command succeeds.
wait_for() {
  local until=$(( $(date +%s) + $1 ))
  shift
  while (( $(date +%s) < until )); do "$@" && return 0; sleep 0.2; done
  return 1
}
answers() { curl -s --max-time 3 -o /dev/null -w '%{http_code}' "$1/rooms" | grep -q 200; }
lists() { [[ "$(room_count "$1")" -eq "$2" ]]; }
players_are() { [[ "$(total_players "$1")" -eq "$2" ]]; }
has_no() { ! rooms "$1" | grep -q "^$2 "; }

echo "fleet: Redis on $REDIS_PORT, directories on ${HTTP[*]}, rooms on ${ROOM[*]}"
redis-server --port "$REDIS_PORT" --bind 127.0.0.1 --daemonize yes --dir "$WORK" --save "" \
  --pidfile "$WORK/redis.pid" --logfile "$WORK/redis.log" || { echo "redis-server did not start" >&2; exit 1; }

for i in 0 1; do
  dotnet "$DIRECTORY" --redis "127.0.0.1:$REDIS_PORT" --http-bind 127.0.0.1 --http-port "${HTTP[$i]}" \
    --silo-port "${SILO[$i]}" --gateway-port "${GATEWAY[$i]}" --cluster "ci-$BASE" --fleet-key-file "$KEY" 2> "$WORK/directory$i.log" &
  pids+=($!)
  dir_pid[$i]=$!
done
check "both directory silos answer /rooms" wait_for 60 answers "${URL[0]}"
wait_for 30 answers "${URL[1]}"

for i in 0 1 2; do
  dotnet "$SERVER" --port "${ROOM[$i]}" --bind 127.0.0.1 --bots 4 --max-players 300 --seed $((i + 1)) \
    --directory "${URL[0]},${URL[1]}" --fleet-key-file "$KEY" 2> "$WORK/room$i.log" &
  pids+=($!)
  room_pid[$i]=$!
  # One after the other, so that the rooms are listed in the order of their ports.
  wait_for 20 grep -q "listed in the directory" "$WORK/room$i.log"
done
check "three rooms listed" wait_for 10 lists "${URL[0]}" 3
forged="$(curl -s --max-time 3 -o /dev/null -w '%{http_code}' -H 'Content-Type: application/json' \
  -d "{\"address\":\"127.0.0.1:${ROOM[0]}\"}" "${URL[0]}/leave")"
check "a leave without the fleet key refused ($forged)" test "$forged" = 401
check "the room is still listed after it" lists "${URL[0]}" 3

dotnet "$LOADTEST" --directory "${URL[0]}" --clients 800 --seconds 45 > "$WORK/load800.out" 2> "$WORK/load800.log" &
load800=$!
pids+=($load800)
check "800 players in the rooms" wait_for 30 players_are "${URL[0]}" 800
echo "fleet: after 800 joins:"
rooms "${URL[0]}" | sed 's/^/  /'
grep "fill order" "$WORK/load800.log" | sed 's/^/  /'
check "no room above 300" bash -c "! curl -s '${URL[0]}/rooms' | grep -Eo '\"players\":[0-9]+' | grep -Eq ':(30[1-9]|3[1-9][0-9]|[4-9][0-9]{2})'"
# Filled in order: the first three runs of answers went to the three rooms in their listing order, each to its soft cap.
order="$(grep -o 'fill order: .*' "$WORK/load800.log" | cut -d' ' -f3-5)"
expected="127.0.0.1:${ROOM[0]}x240 127.0.0.1:${ROOM[1]}x240 127.0.0.1:${ROOM[2]}x240"
check "the rooms filled in order, each to its soft cap of 240 ($order)" test "$order" = "$expected"

# Waiting is done on /rooms: every /join answered holds a place for a player for a few seconds.
killed_at="$(now)"
kill -9 "${dir_pid[0]}"
# The matchmaker may have lived on either silo: what counts is fresh heartbeats taken since the kill.
check "all three rooms listed by the other silo after the first was killed" wait_for 30 heard_since "${URL[1]}" 3 "$killed_at"
echo "fleet: three rooms listed by the other silo $(since "$killed_at") s after the kill"

load100_line="$(dotnet "$LOADTEST" --directory "${URL[1]}" --clients 100 --seconds 10 2> "$WORK/load100.log")"
echo "fleet: 100 more: $load100_line"
grep "fill order\|got no room\|^room " "$WORK/load100.log" | sed 's/^/  /'
check "100 more clients connected through the other silo" grep -q "clients=100 connected=100 " <<<"$load100_line"
echo "fleet: rooms after 900 joins:"
rooms "${URL[1]}" | sed 's/^/  /'

wait "$load800"
load800_line="$(tail -n 1 "$WORK/load800.out")"
echo "fleet: 800: $load800_line"
check "all 800 clients connected" grep -q "clients=800 connected=800 " <<<"$load800_line"
check "no world state was invalid" grep -q " invalid=0 " <<<"$load800_line $load100_line"

for i in 0 1 2; do
  grep -q "players=30[1-9]\|players=3[1-9][0-9]" "$WORK/room$i.log" && { echo "room $i went above 300" >&2; failures=$((failures + 1)); }
done

gone="127.0.0.1:${ROOM[2]}"
room_killed_at="$(now)"
kill -9 "${room_pid[2]}"
check "the killed room gone from /rooms within 6 s" wait_for 8 has_no "${URL[1]}" "$gone"
gone_after="$(since "$room_killed_at")"
echo "fleet: killed room gone from /rooms ${gone_after} s after the kill"
check "gone within 6 s (${gone_after} s)" awk -v s="$gone_after" 'BEGIN { exit !(s <= 6.0) }'
check "/join no longer sends anyone there" bash -c "[[ \"\$(curl -s '${URL[1]}/join')\" != '$gone' ]]"

# The surviving rooms drain and leave at SIGTERM.
kill -TERM "${room_pid[0]}" "${room_pid[1]}"
wait "${room_pid[0]}" "${room_pid[1]}"
check "rooms left the directory at shutdown" lists "${URL[1]}" 0

check "the fleet key is in no log" bash -c "! grep -qF \"\$(cat '$KEY')\" '$WORK'/*.log"

if ((failures > 0)); then
  echo "fleet run failed ($failures checks); logs:" >&2
  for f in "$WORK"/*.log; do echo "---- $f" >&2; tail -n 30 "$f" >&2; done
  exit 1
fi
echo "fleet: every check held"
