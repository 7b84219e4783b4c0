#!/usr/bin/env bash
# VR mode played with real X mouse motion, as a returning player (consent given before) launches it: the menu must
# wait while the head rests on the title, start a round once the head turns down onto the play button and dwells,
# and the round must go on while the mouse steers for 20 s, or end only through its game-over panel.
# Usage (under an X display): .ci/vr-dwell.sh COIL_DLL DATA_DIR LOG
# With VR_SHOTS=DIR and ImageMagick's import on the PATH, screenshots of the menu and the round are kept there.
set -u
COIL="$1"; DATA="$2"; LOG="$3"
pid=""
cleanup() { [[ -n "$pid" ]] && kill "$pid" 2>/dev/null; }
trap cleanup EXIT
fail() {
  echo "vr-dwell: $*" >&2
  exit 1
}
shot() {
  [[ -n "${VR_SHOTS:-}" ]] && command -v import >/dev/null && import -window root "$VR_SHOTS/$1.png" 2>/dev/null
  return 0
}
count() { grep -c "$1" "$LOG" 2>/dev/null || true; }
started() { grep -q 'Scene "InGameSingleplayer" loaded.' "$LOG"; }

mkdir -p "$DATA"
printf '{"ads_consent":1}\n' > "$DATA/settings.json"
# More frames than the check needs: it ends the run itself once it has seen enough.
dotnet "$COIL" --vr --frames 100000 --seed 1 --data-dir "$DATA" 2> "$LOG" &
pid=$!
for _ in $(seq 1 400); do grep -q 'Scene "MainMenu" loaded.' "$LOG" && break; sleep 0.05; done
grep -q 'Scene "MainMenu" loaded.' "$LOG" || fail "the main menu never showed"

# A head at rest looks at the title: five seconds of it must start nothing.
sleep 5
shot vr-menu-at-launch
started && fail "a round started while the head rested on the title"

# The play button lies some 11 degrees below the title: about 76 pixels of downward motion at the usual speed.
for _ in 1 2 3 4; do xdotool mousemove_relative -- 0 19; sleep 0.05; done
# Two seconds of dwell in game time, which a slow software-drawn frame may stretch: allow for it.
for _ in $(seq 1 200); do started && break; sleep 0.05; done
started || fail "turning onto the play button and dwelling there did not start a round"
menus_before=$(count 'Scene "MainMenu" loaded.')
sleep 1.5
shot vr-round

# Steer: turn the head round in a circle about straight down, a turn every 8 s, so that the point looked at goes
# round the snake and the snake circles after it, as a player keeps a snake in the open middle of the arena.
steps=$(awk 'BEGIN { for (i = 1; i <= 40; i++) { a = i * 3.14159265 / 8; printf "%d,%d\n", -52 * sin(a), 52 * cos(a) } }')
for step in $steps; do
  xdotool mousemove_relative -- "${step%,*}" "${step#*,}"
  sleep 0.5
  kill -0 "$pid" 2>/dev/null || fail "the game stopped while it was being steered"
done
shot vr-round-steered

menus_after=$(count 'Scene "MainMenu" loaded.')
if [[ "$menus_after" != "$menus_before" ]]; then
  # Leaving the round is fine only through the game-over panel.
  awk '/Scene "InGameSingleplayer" loaded./{on=1; over=0} on && /gameOver/{over=1} on && /Scene "MainMenu" loaded./{if (!over) bad=1; on=0} END{exit bad}' "$LOG" \
    || fail "the round went back to the menu without its game-over panel"
fi
echo "vr-dwell: passed"
