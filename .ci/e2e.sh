#!/usr/bin/env bash
# End-to-end check of the whole single-player application in a real window on a virtual display, driven by real X
# input events (xdotool): consent, skin shop with a rewarded video, nickname, a short game to its game-over panel,
# the interstitial, back to the menu and quit; then the profile file is decoded and checked. Two more runs close the
# window in the middle of a game, and start with a damaged settings store and profile.
# Usage: .ci/e2e.sh [COIL_DLL]     E2E_SHOTS=DIR keeps the screenshots taken on the way.
set -euo pipefail

cd "$(dirname "$0")/.."
ROOT="$(pwd)"
COIL="${1:-$ROOT/src/Coil.Desktop/bin/Release/net10.0/coil.dll}"
WORK="$(mktemp -d)"
XPID=""
GAME_PID=""
cleanup() {
  [[ -n "$GAME_PID" ]] && kill "$GAME_PID" 2>/dev/null || true
  [[ -n "$XPID" ]] && kill "$XPID" 2>/dev/null || true
  rm -rf "$WORK"
}
trap cleanup EXIT

say() { printf 'e2e: %s\n' "$*" >&2; }
fail() {
  say "FAILED: $*"
  [[ -f "$WORK/run.log" ]] && { say "last lines of the game's log:"; tail -n 25 "$WORK/run.log" >&2; }
  exit 1
}

command -v xdotool >/dev/null || fail "xdotool is not installed (apt-get install xdotool)"
command -v Xvfb >/dev/null || fail "Xvfb is not installed (apt-get install xvfb)"
[[ -f "$COIL" ]] || fail "no build at $COIL"

# ---- A virtual display of our own, whose screen Xvfb keeps in a file we can turn into screenshots. ----
# shellcheck source=.ci/lib/xsession.sh
source "$ROOT/.ci/lib/xsession.sh"
xsession_start 91 140 1280x720x24

# The helpers' tools, built once.
XWD2PNG=(dotnet run --file "$ROOT/.ci/XwdToPng.cs" --)
CLOSEWIN=(dotnet run --file "$ROOT/.ci/CloseWindow.cs" --)
PROFILE=(dotnet run --file "$ROOT/.ci/ProfileCheck.cs" --)

start_game() {
  : >"$WORK/run.log"
  dotnet "$COIL" --seed 7 --data-dir "$WORK/data" "$@" >"$WORK/run.log" 2>&1 &
  GAME_PID=$!
}

# Waits for the game to end by itself and checks its exit code.
wait_exit() {
  local deadline=$((SECONDS + ${1:-20}))
  while kill -0 "$GAME_PID" 2>/dev/null; do
    ((SECONDS < deadline)) || fail "the game did not end"
    sleep 0.1
  done
  local code=0
  wait "$GAME_PID" || code=$?
  GAME_PID=""
  ((code == 0)) || fail "the game exited with code $code"
}

# Screen points of the controls, from the menus' layout at 1280 x 720 (one layout unit per pixel, y down here).
ACCEPT=(520 606)
PLAY=(640 332)
SKIN_SHOP=(547 488)
NICKNAME=(221 275)
SHOP_ITEM3_SELECT=(878 490)   # the third skin's "Select" button
CONTINUE=(514 510)
CLOSE_AD=(640 500)
QUIT=(640 556)

# ---- Run 1: the whole way round. ----
say "run 1: consent, shop, nickname, a game, game over, interstitial, quit"
start_game --game-seconds 6
wait_log 'Scene "Startup" loaded.' 40
sleep 1
shot consent
click "${ACCEPT[@]}"
wait_log "Ads: local stand-in ready"
wait_log 'Scene "MainMenu" loaded.' 10
sleep 0.8
shot menu

click "${SKIN_SHOP[@]}"
sleep 0.8
shot shop
click "${SHOP_ITEM3_SELECT[@]}"
wait_log "Ads: showing a local rewarded video."
sleep 0.5
shot rewarded-video
wait_log "Closed rewarded from: local -> Completed True" 15
xdotool key Escape
sleep 0.6

click "${NICKNAME[@]}"
xdotool type --delay 120 "Ada Lovelace"
xdotool key Return
wait_log "Player name set: Ada Lovelace"
sleep 0.3
shot nickname

click "${PLAY[@]}"
wait_log 'Scene "InGameSingleplayer" loaded.'
sleep 1.5
shot game
wait_log "gameOver" 20
sleep 0.8
shot game-over
click "${CONTINUE[@]}"
wait_log "Ads: showing a local interstitial."
wait_log 'Scene "MainMenu" loaded.' 10 2
sleep 0.5
shot interstitial
sleep 2
click "${CLOSE_AD[@]}"
sleep 0.6
shot menu-after-game
click "${QUIT[@]}"
wait_log "Quit chosen in the menu."
wait_exit 20
"${PROFILE[@]}" "$WORK/data/player_profile.dat" --nickname "Ada Lovelace" --skin 2 --scored || fail "the profile after run 1"
grep -q '"HasPlayed": 4' "$WORK/data/settings.json" || fail "the play counter after run 1 (menu start, advertisement button, menu start, quit)"

# ---- Run 2: the window closed in the middle of a game still writes the profile. ----
say "run 2: close the window mid-game"
before="$(stat -c %Y%N "$WORK/data/player_profile.dat")"
sleep 1.1
start_game --scene InGameSingleplayer
wait_log 'Scene "InGameSingleplayer" loaded.' 40
sleep 1.5
window="$(xdotool search --pid "$GAME_PID" --name Coil | head -n 1)"
[[ -n "$window" ]] || fail "no game window found"
"${CLOSEWIN[@]}" "$window" || fail "could not ask the window to close"
wait_exit 20
after="$(stat -c %Y%N "$WORK/data/player_profile.dat")"
[[ "$before" != "$after" ]] || fail "closing the window did not write the profile"
"${PROFILE[@]}" "$WORK/data/player_profile.dat" --nickname "Ada Lovelace" --skin 2 || fail "the profile after run 2"

# ---- Run 3: a damaged settings store and profile are logged, the game starts, and the next save replaces them. ----
say "run 3: damaged settings and profile, and the rate-us prompt"
printf '{ "HasPlayed": 3, broken' >"$WORK/data/settings.json"
printf 'not a profile' >"$WORK/data/player_profile.dat"
start_game --scene MainMenu
wait_log 'Scene "MainMenu" loaded.' 40
grep -q "Settings file .* is unreadable" "$WORK/run.log" || fail "no log line about the damaged settings"
grep -q "Could not load the player profile" "$WORK/run.log" || fail "no log line about the damaged profile"
sleep 0.8
shot damaged-start
click "${QUIT[@]}"
wait_exit 20
"${PROFILE[@]}" "$WORK/data/player_profile.dat" --nickname "" || fail "the replaced profile after run 3"

# The rate-us prompt from the fourth counted play on.
printf '{ "HasPlayed": 3, "music_on": 1, "sound_on": 1 }' >"$WORK/data/settings.json"
start_game --scene MainMenu
wait_log 'Scene "MainMenu" loaded.' 40
wait_log "rate"
sleep 0.8
shot rate-us
window="$(xdotool search --pid "$GAME_PID" --name Coil | head -n 1)"
"${CLOSEWIN[@]}" "$window" || fail "could not ask the window to close"
wait_exit 20

say "passed"
