#!/usr/bin/env bash
# Newcomers during a junk flood, on the Release build over UDP loopback: a default coil-server, 200 000 junk
# datagrams a second from the load tool, and 3 s into the flood 20 protocol clients that say hello, claim their
# ids and play for 15 s. Exit status 0 when all 20 got in and were sent world states all along.
set -uo pipefail
cd "$(dirname "$0")/.."
SERVER=src/Coil.Server/bin/Release/net10.0/coil-server.dll
LOADTEST=bench/Coil.LoadTest/bin/Release/net10.0/Coil.LoadTest.dll
LOG="$(mktemp)"
trap 'rm -f "$LOG"' EXIT
PORT=$((20000 + RANDOM % 20000))

dotnet "$SERVER" --port "$PORT" --bind 127.0.0.1 --seconds 24 --seed 1 2> "$LOG" &
server_pid=$!
for _ in $(seq 1 300); do grep -q "^listening on" "$LOG" && break; sleep 0.1; done
dotnet "$LOADTEST" --server "127.0.0.1:$PORT" --clients 0 --flood 200000 --seconds 19 > /dev/null 2>&1 &
flood_pid=$!
sleep 3
load_line="$(dotnet "$LOADTEST" --server "127.0.0.1:$PORT" --clients 20 --seconds 15 2>/dev/null)"
wait "$flood_pid"
wait "$server_pid"

echo "load:   $load_line"
grep -E "^(ticks=|dropped )" "$LOG" | sed 's/^/server: /'
states="$(sed -n 's/.*world_states_per_client_s=\([0-9.]*\).*/\1/p' <<<"$load_line")"
ok=1
grep -q "connected=20 " <<<"$load_line" || ok=0
# About 30 a second once in; a client kept out for seconds falls well below.
awk -v s="${states:-0}" 'BEGIN { exit !(s >= 25) }' || ok=0
if ((ok == 0)); then
  echo "newcomers did not get in through the flood; server log:" >&2
  cat "$LOG" >&2
  exit 1
fi
