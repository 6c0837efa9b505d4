#!/usr/bin/env bash
# A spinning reel slot in the window under Xvfb software rendering: the program opens the lobby, the first
# slot of the list is tapped with xdotool, then START is pressed every 4 s (COLLECT after a win) for the rest of the run. The
# program's own steady-frame line (frames drawn per second, CPU cores) covers the whole run after the first
# view; the spin count and the seconds the reels turned are printed beside it.
#
#   bench/Desktop.Fps/slot.sh [seconds]      (default 40; an 800x480 window)
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-40}"
dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
exe=src/App.Desktop/bin/Release/net10.0/casino-lobby.dll
dir=$(mktemp -d)
log="$dir/run.log"
xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true; rm -rf "$dir"; }
trap cleanup EXIT
for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || { display=":$n"; break; }; done
Xvfb "$display" -screen 0 800x480x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
export DISPLAY="$display"

dotnet "$exe" --seconds "$seconds" --window 800x480 --data-dir "$dir/data" --log-file "$log" >/dev/null 2>&1 &
app=$!
for _ in $(seq 150); do grep -q 'SpinnerModalMediator.onSetSpinnerSignal(False)' "$log" 2>/dev/null && break; sleep 0.2; done
sleep 1
win=$(xdotool search --sync --onlyvisible --pid "$app" 2>/dev/null | tail -n1)
click() {
  # the program may have ended between two clicks: a click on a window that is gone is no error
  xdotool windowraise "$win" 2>/dev/null || true
  xdotool mousemove --window "$win" "$1" "$2" 2>/dev/null || return 0
  sleep 0.3; xdotool mousedown 1; sleep 0.2; xdotool mouseup 1
}
click 152 232                                   # the first slot of the list
for _ in $(seq 150); do grep -q 'STATE_READY' "$log" 2>/dev/null && break; sleep 0.2; done
sleep 1
# START, then COLLECT where a win offers the gamble (nothing is under it otherwise)
while kill -0 "$app" 2>/dev/null; do click 710 451; sleep 3; click 310 449; sleep 0.3; done
wait "$app" || true
spins=$(grep -c '"command":"spin"' "$log" || true)
echo "spins: $spins (reels turn 2.6 s each: about $(awk "BEGIN{print $spins*2.6}") s of turning reels)"
grep -o 'lobby steady frames: .*' "$log" | tail -n1 | sed 's/^lobby/run/'
