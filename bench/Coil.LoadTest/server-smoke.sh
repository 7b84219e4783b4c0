#!/usr/bin/env bash
# Smoke test of the game server with real protocol clients over UDP loopback, on the Release build:
# coil-server runs 12 s, 20 load clients join, steer and verify every datagram for 6 s.
# Exit status 0 when every client got an id, no datagram was refused and the server logged as it should.
set -uo pipefail
cd "$(dirname "$0")/../.."
SERVER=src/Coil.Server/bin/Release/net10.0/coil-server.dll
LOADTEST=bench/Coil.LoadTest/bin/Release/net10.0/Coil.LoadTest.dll
LOG="$(mktemp)"
trap 'rm -f "$LOG"' EXIT
PORT=$((20000 + RANDOM % 20000))

dotnet "$SERVER" --port "$PORT" --bind 127.0.0.1 --bots 8 --seconds 12 --seed 1 2> "$LOG" &
server_pid=$!
sleep 2
load_line="$(dotnet "$LOADTEST" --server "127.0.0.1:$PORT" --clients 20 --seconds 6 2>/dev/null)"
load_status=$?
wait "$server_pid"
server_status=$?

echo "load:   $load_line"
echo "server: $(grep '^ticks=' "$LOG" | tail -n 1)"
ok=1
((load_status == 0 && server_status == 0)) || ok=0
grep -q "connected=20 " <<<"$load_line" || ok=0
grep -Eq " invalid=0( |$)" <<<"$load_line" || ok=0
grep -q "^listening on udp 127.0.0.1:$PORT$" "$LOG" || ok=0
grep -q "^ticks=360 " "$LOG" || ok=0
if ((ok == 0)); then
  echo "server smoke test failed; server log:" >&2
  cat "$LOG" >&2
  exit 1
fi
