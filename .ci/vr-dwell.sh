#!/usr/bin/env bash
# VR menu driven by real X mouse motion: the head turns away from the play button as soon as the menu shows, a
# gaze elsewhere must not start a game, and turning back onto the button for a little over two seconds must.
# Usage (under an X display): .ci/vr-dwell.sh COIL_DLL DATA_DIR LOG
set -u
COIL="$1"; DATA="$2"; LOG="$3"
started() { grep -q 'Scene "InGameSingleplayer" loaded.' "$LOG"; }
dotnet "$COIL" --vr --scene MainMenu --frames 900 --seed 1 --data-dir "$DATA" 2> "$LOG" &
pid=$!
for _ in $(seq 1 200); do grep -q 'Scene "MainMenu" loaded.' "$LOG" && break; sleep 0.05; done
# Let the window take the pointer first: until it does, motion is not the head's.
sleep 0.6
for _ in $(seq 1 10); do xdotool mousemove_relative -- 0 40; sleep 0.05; done
sleep 4
if started; then
  echo "vr-dwell: a game started while the head looked away from the button" >&2
  kill "$pid" 2>/dev/null
  exit 1
fi
for _ in $(seq 1 10); do xdotool mousemove_relative -- 0 -40; sleep 0.05; done
wait "$pid"
if ! started; then
  echo "vr-dwell: looking back at the play button did not start a game" >&2
  exit 1
fi
echo "vr-dwell: passed"
