#!/usr/bin/env bash
# End-to-end check of a multiplayer game in a real window on a virtual display, against a real coil-server with
# its defaults, driven by real X input (xdotool): join, steer into the rim until the game-over panel shows, press
# "Play again" (a new session: the server hears a goodbye and a new hello), then Esc back to the main menu (a
# second goodbye). Every step is read from the game's and the server's logs; screenshots are checked not blank.
# Usage: .ci/e2e-multiplayer.sh [COIL_DLL] [SERVER_DLL]     E2E_SHOTS=DIR keeps the screenshots taken on the way.
set -euo pipefail

cd "$(dirname "$0")/.."
ROOT="$(pwd)"
COIL="${1:-$ROOT/src/Coil.Desktop/bin/Release/net10.0/coil.dll}"
SERVER="${2:-$ROOT/src/Coil.Server/bin/Release/net10.0/coil-server.dll}"
WORK="$(mktemp -d)"
XPID=""
GAME_PID=""
SERVER_PID=""
cleanup() {
  [[ -n "$GAME_PID" ]] && kill "$GAME_PID" 2>/dev/null || true
  [[ -n "$SERVER_PID" ]] && kill "$SERVER_PID" 2>/dev/null || true
  [[ -n "$XPID" ]] && kill "$XPID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

say() { printf 'e2e-mp: %s\n' "$*" >&2; }
fail() {
  say "FAILED: $*"
  [[ -f "$WORK/run.log" ]] && { say "last lines of the game's log:"; tail -n 25 "$WORK/run.log" >&2; }
  [[ -f "$WORK/server.log" ]] && { say "last lines of the server's log:"; tail -n 15 "$WORK/server.log" >&2; }
  exit 1
}

command -v xdotool >/dev/null || fail "xdotool is not installed (apt-get install xdotool)"
command -v Xvfb >/dev/null || fail "Xvfb is not installed (apt-get install xvfb)"
[[ -f "$COIL" ]] || fail "no build at $COIL"
[[ -f "$SERVER" ]] || fail "no server build at $SERVER"

# ---- A virtual display of our own, whose screen Xvfb keeps in a file we can turn into screenshots. ----
# shellcheck source=.ci/lib/xsession.sh
source "$ROOT/.ci/lib/xsession.sh"
xsession_start 141 190 1280x720x24

XWD2PNG=(dotnet run --file "$ROOT/.ci/XwdToPng.cs" --)
PNGCHECK=(dotnet run --file "$ROOT/.ci/PngCheck.cs" --)
CLOSEWIN=(dotnet run --file "$ROOT/.ci/CloseWindow.cs" --)

# Waits until a log holds a line with the text (a fixed string), the n-th time (default 1).
wait_in() {
  local file="$1" text="$2" timeout="${3:-20}" count="${4:-1}"
  local deadline=$((SECONDS + timeout))
  while ((SECONDS < deadline)); do
    if [[ -f "$file" ]] && (($(grep -cF -- "$text" "$file" || true) >= count)); then return 0; fi
    if [[ -n "$GAME_PID" ]] && ! kill -0 "$GAME_PID" 2>/dev/null; then fail "the game ended while waiting for \"$text\""; fi
    if [[ -n "$SERVER_PID" ]] && ! kill -0 "$SERVER_PID" 2>/dev/null; then fail "the server ended while waiting for \"$text\""; fi
    sleep 0.1
  done
  fail "no \"$text\" in $(basename "$file") after ${timeout}s"
}
wait_log() { wait_in "$WORK/run.log" "$@"; }
wait_server() { wait_in "$WORK/server.log" "$@"; }

# Screen points of the game-over panel's buttons at 1280 x 720 (one layout unit per pixel, y down here).
PLAY_AGAIN=(514 474)

# ---- The server, with its defaults but for the address. ----
PORT=$((35000 + RANDOM % 1000))
dotnet "$SERVER" --port "$PORT" --bind 127.0.0.1 --seconds 240 >"$WORK/server.log" 2>&1 &
SERVER_PID=$!
wait_server "listening on udp" 30

# ---- Join. ----
say "join the server at 127.0.0.1:$PORT"
dotnet "$COIL" --seed 7 --data-dir "$WORK/data" --scene InGameMultiplayer --server "127.0.0.1:$PORT" >"$WORK/run.log" 2>&1 &
GAME_PID=$!
wait_log "Received player ID: " 40
wait_server "joined from" 10
sleep 2
shot joined

# ---- Die: the pointer far to one side steers the snake straight on until it leaves the world. ----
say "steer into the rim"
xdotool mousemove 1275 360
# From anywhere in a world of radius 50 the rim is at most 100 units ahead; at 2.85 units a second that is 35 s.
wait_log "Score at game over: " 60
sleep 1
shot game-over

# ---- Play again: the old session says goodbye, the new one says hello. ----
say "play again"
click "${PLAY_AGAIN[@]}"
wait_log 'Scene "InGameMultiplayer" loaded.' 10 2
wait_log "Received player ID: " 20 2
wait_server "left (said goodbye" 10 1
wait_server "joined from" 10 2
sleep 2
shot again

# ---- Esc: back to the main menu, and the server lets the player go at once. ----
say "Esc to the main menu"
xdotool key Escape
wait_log 'Scene "MainMenu" loaded.' 10
wait_server "left (said goodbye" 10 2
sleep 1
shot main-menu

window="$(xdotool search --pid "$GAME_PID" --name Coil | head -n 1)"
[[ -n "$window" ]] || fail "no game window found"
"${CLOSEWIN[@]}" "$window" || fail "could not ask the window to close"
for _ in $(seq 200); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.1; done
kill -0 "$GAME_PID" 2>/dev/null && fail "the game did not end"
code=0
wait "$GAME_PID" || code=$?
GAME_PID=""
((code == 0)) || fail "the game exited with code $code"

say "passed"
