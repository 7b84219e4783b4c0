#!/usr/bin/env bash
# End-to-end check of the desktop basics with the keyboard alone, by real X key events (xdotool) on a virtual
# display larger than the window: the consent screen to a round without the mouse, a death and "Play again", pause
# and resume, F11 and Alt+Enter to fullscreen and back (the window's size read with xwininfo), and the game-over
# panel's score equal to the last score in the profile file; and a round held when another window takes the focus.
# Usage: .ci/e2e-desktop.sh [COIL_DLL]     E2E_SHOTS=DIR keeps the screenshots taken on the way.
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

say() { printf 'e2e-desktop: %s\n' "$*" >&2; }
fail() {
  say "FAILED: $*"
  [[ -f "$WORK/run.log" ]] && { say "last lines of the game's log:"; grep -v '^ALSA' "$WORK/run.log" | tail -n 25 >&2; }
  exit 1
}

for tool in xdotool Xvfb xwininfo xmessage; do command -v "$tool" >/dev/null || fail "$tool is not installed"; done
[[ -f "$COIL" ]] || fail "no build at $COIL"

SCREEN_W=1600
SCREEN_H=900
# shellcheck source=.ci/lib/xsession.sh
source "$ROOT/.ci/lib/xsession.sh"
xsession_start 141 190 "${SCREEN_W}x${SCREEN_H}x24"

XWD2PNG=(dotnet run --file "$ROOT/.ci/XwdToPng.cs" --)
PROFILE=(dotnet run --file "$ROOT/.ci/ProfileCheck.cs" --)
window_size() { xwininfo -id "$WINDOW" | awk '/^  Width:/ { w = $2 } /^  Height:/ { h = $2 } END { print w "x" h }'; }

expect_size() {
  local want="$1" got=""
  for _ in $(seq 30); do
    got="$(window_size)"
    [[ "$got" == "$want" ]] && return 0
    sleep 0.1
  done
  fail "the window is $got, expected $want ($2)"
}

# ---- Keyboard only: no pointer motion and no click from here to the end. ----
say "keyboard only: consent, main menu, a round, a death, play again, pause, fullscreen and back, focus loss"
: >"$WORK/run.log"
dotnet "$COIL" --seed 11 --data-dir "$WORK/data" --game-seconds 40 >"$WORK/run.log" 2>&1 &
GAME_PID=$!
wait_log 'Scene "Startup" loaded.' 40
WINDOW="$(xdotool search --pid "$GAME_PID" --name Coil | head -n 1)"
[[ -n "$WINDOW" ]] || fail "no game window found"
# Without a window manager the keyboard goes where the focus is put.
xdotool windowfocus "$WINDOW"
sleep 1
expect_size 1280x720 "at start"
shot consent-focus
key Return
wait_log "Ads: local stand-in ready"
wait_log 'Scene "MainMenu" loaded.' 10
sleep 0.8
shot menu-focus-ring
key Tab
key shift+Tab
key space
wait_log 'Scene "InGameSingleplayer" loaded.' 15

# The pointer lies outside the window, so the snake heads for the rim and leaves the arena.
wait_log "Round over: " 45
grep -qF "Round over: You left the arena" "$WORK/run.log" || grep -qF "Round over: You ran into " "$WORK/run.log" \
  || fail "the first round did not end in a death"
sleep 1
shot death-panel
key Return
wait_log 'Scene "InGameSingleplayer" loaded.' 10 2
grep -qF "Ads: showing a local interstitial." "$WORK/run.log" && fail "Play again showed an advertisement"

sleep 1
key Escape
wait_log "Paused"
sleep 0.3
shot pause-overlay
key F11
wait_log "Fullscreen on monitor"
expect_size "${SCREEN_W}x${SCREEN_H}" "after F11"
shot fullscreen-paused
key F11
wait_log "Windowed at 1280x720."
expect_size 1280x720 "after F11 again"
xdotool keydown alt
key Return
xdotool keyup alt
wait_log "Fullscreen on monitor" 10 2
expect_size "${SCREEN_W}x${SCREEN_H}" "after Alt+Enter"
xdotool keydown alt
key Return
xdotool keyup alt
wait_log "Windowed at 1280x720." 10 2
expect_size 1280x720 "after Alt+Enter again"
grep -qF "Resumed" "$WORK/run.log" && fail "Alt+Enter reached the pause overlay as Enter"
key Escape
wait_log "Resumed"

# Another window taking the keyboard holds the round; back in the game, Escape lets it go on.
xmessage -name coil-e2e-other -geometry +0+0 "another window" 2>/dev/null &
OTHER_PID=$!
OTHER=""
for _ in $(seq 30); do
  OTHER="$(xdotool search --classname coil-e2e-other 2>/dev/null | head -n 1 || true)"
  [[ -n "$OTHER" ]] && break
  sleep 0.1
done
[[ -n "$OTHER" ]] || fail "the other window did not open"
xdotool windowfocus "$OTHER"
wait_log "Paused" 10 2
shot paused-by-focus-loss
kill "$OTHER_PID" 2>/dev/null || true
wait "$OTHER_PID" 2>/dev/null || true
xdotool windowfocus "$WINDOW"
sleep 0.5
key Escape
wait_log "Resumed" 10 2

wait_log "Score at game over: " 60 2
sleep 1
shot second-panel
panel_score="$(grep -F "Score at game over: " "$WORK/run.log" | tail -n 1 | sed 's/.*Score at game over: //')"
say "the second round's panel says $panel_score"
"${PROFILE[@]}" "$WORK/data/player_profile.dat" --last "$panel_score" || fail "the profile's last score is not the panel's"
grep -qF "\"WindowFullscreen\": 0" "$WORK/data/settings.json" || fail "the fullscreen choice was not stored"

# Escape on the panel does nothing harmful; the main menu button is reached by the arrows.
key Down
key Right
key Return
wait_log 'Scene "MainMenu" loaded.' 10 2
sleep 0.8
key Down
key Down
key Right
key Down
key Return
wait_log "Quit chosen in the menu." 10
for _ in $(seq 200); do kill -0 "$GAME_PID" 2>/dev/null || break; sleep 0.1; done
code=0
wait "$GAME_PID" || code=$?
GAME_PID=""
((code == 0)) || fail "the game exited with code $code"
"${PROFILE[@]}" "$WORK/data/player_profile.dat" --last "$panel_score" --scored || fail "the profile after quitting"

say "passed"
