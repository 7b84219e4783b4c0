#!/usr/bin/env bash
# The game on a data folder that has become read-only (a real read-only filesystem, which even root cannot
# write): it starts, logs each kind of failed write once, plays on and exits cleanly. Needs root to mount;
# elsewhere it says so and passes.
set -uo pipefail
COIL="$1"
MNT="$(mktemp -d)"
OUT="$(mktemp)"
cleanup() { umount "$MNT" 2>/dev/null; rmdir "$MNT"; rm -f "$OUT"; }
trap cleanup EXIT
if ! mount -t tmpfs -o size=4m tmpfs "$MNT" 2>/dev/null; then
  echo "read-only data folder: skipped (cannot mount here)"
  exit 0
fi
# A first run writes the settings, the profile and the log; then the folder turns read-only under them.
dotnet "$COIL" --headless --frames 60 --seed 1 --data-dir "$MNT/data" > /dev/null 2>&1 || exit 1
mount -o remount,ro "$MNT" || exit 1
dotnet "$COIL" --headless --frames 300 --seed 1 --data-dir "$MNT/data" > "$OUT" 2>&1
status=$?
cat "$OUT"
ok=1
((status == 0)) || ok=0
grep -q "^frames=300 " "$OUT" || ok=0
grep -q "is not writable" "$OUT" || ok=0
# One line for the profile however many saves fail.
[[ "$(grep -c "Could not save the player profile" "$OUT")" == 1 ]] || ok=0
if ((ok == 0)); then
  echo "the game did not run on cleanly over a read-only data folder" >&2
  exit 1
fi
