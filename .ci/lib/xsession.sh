# X-session plumbing shared by the end-to-end scripts: a virtual display of our own, screenshots from its frame
# buffer, waiting on the game's log, and mouse and key input held long enough for a frame to see it.
# Sourced, not run. The script that sources it provides WORK (its work folder), XPID and GAME_PID (for its cleanup
# trap), fail, and XWD2PNG (the screenshot tool); PNGCHECK, when set, also checks every screenshot is not blank.

# Starts Xvfb on the first free display number in FIRST..LAST with a screen of SIZE (e.g. 1280x720x24), keeping the
# screen in $WORK/Xvfb_screen0 so that shot can read it, and exports DISPLAY once the display answers.
xsession_start() {
  local first="$1" last="$2" size="$3" n
  DISPLAY_NUMBER=""
  for n in $(seq "$first" "$last"); do
    if [[ ! -e "/tmp/.X$n-lock" && ! -e "/tmp/.X11-unix/X$n" ]]; then DISPLAY_NUMBER=$n; break; fi
  done
  [[ -n "$DISPLAY_NUMBER" ]] || fail "no free display number"
  Xvfb ":$DISPLAY_NUMBER" -screen 0 "$size" -fbdir "$WORK" -nolisten tcp >/dev/null 2>&1 &
  XPID=$!
  export DISPLAY=":$DISPLAY_NUMBER"
  for _ in $(seq 50); do xdotool getdisplaygeometry >/dev/null 2>&1 && break; sleep 0.1; done
  xdotool getdisplaygeometry >/dev/null 2>&1 || fail "the virtual display did not come up"
}

SHOT_INDEX=0
shot() {
  SHOT_INDEX=$((SHOT_INDEX + 1))
  local out
  out="$WORK/shots/$(printf '%02d' "$SHOT_INDEX")-$1.png"
  mkdir -p "$WORK/shots"
  "${XWD2PNG[@]}" "$WORK/Xvfb_screen0" "$out" || fail "screenshot $1"
  if [[ -v PNGCHECK ]]; then "${PNGCHECK[@]}" "$out" 16 || fail "screenshot $1 is blank"; fi
  if [[ -n "${E2E_SHOTS:-}" ]]; then mkdir -p "$E2E_SHOTS"; cp "$out" "$E2E_SHOTS/"; fi
}

# Waits until the game's log holds a line with the text (a fixed string), the n-th time (default 1).
wait_log() {
  local text="$1" count="${3:-1}" timeout="${2:-20}"
  local deadline=$((SECONDS + timeout))
  while ((SECONDS < deadline)); do
    if [[ -f "$WORK/run.log" ]] && (($(grep -cF -- "$text" "$WORK/run.log" || true) >= count)); then return 0; fi
    if [[ -n "$GAME_PID" ]] && ! kill -0 "$GAME_PID" 2>/dev/null; then fail "the game ended while waiting for \"$text\""; fi
    sleep 0.1
  done
  fail "no \"$text\" in the log after ${timeout}s"
}

# A click at window pixel (x, y), y from the top. A press and release inside one frame would be lost, so hold it.
click() {
  xdotool mousemove "$1" "$2"
  sleep 0.15
  xdotool mousedown 1
  sleep 0.12
  xdotool mouseup 1
  sleep 0.25
}

# A key tap held long enough for a frame to see it.
key() {
  xdotool keydown "$1"
  sleep 0.12
  xdotool keyup "$1"
  sleep 0.3
}
