#!/usr/bin/env bash
# Frames per second of the desktop showcase under Xvfb software rendering (no frame cap).
# A baseline for later, not a target. Usage: bench/Desktop.Fps/run.sh [seconds] [WxH]
# Prints two lines, with and without 4x multisampling: "showcase fps: N (frames F in S s, window WxH, msaa on|off)".
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-10}"
window="${2:-1280x768}"
dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
exe=src/App.Desktop/bin/Release/net10.0/casino-lobby.dll
measure() {
  local msaa="$1" log
  log=$(mktemp)
  local run=(dotnet "$exe" --fps 0 --seconds "$seconds" --window "$window" --log-file "$log")
  [ "$msaa" = off ] && run+=(--no-msaa)
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 ${window}x24" "${run[@]}" >/dev/null 2>&1
  else
    "${run[@]}" >/dev/null 2>&1
  fi
  local line
  line=$(grep -o 'frames: [0-9]* in [0-9.]* s ([0-9.]* fps).*' "$log" | tail -n1)
  rm -f "$log"
  [ -n "$line" ] || { echo "no frame count in the log" >&2; exit 1; }
  local frames secs fps
  frames=$(echo "$line" | sed 's/frames: \([0-9]*\) .*/\1/')
  secs=$(echo "$line" | sed 's/.* in \([0-9.]*\) s.*/\1/')
  fps=$(echo "$line" | sed 's/.*(\([0-9.]*\) fps).*/\1/')
  local bytes
  bytes=$(echo "$line" | sed -n 's/.*, \([0-9]*\) bytes allocated per steady frame.*/\1/p')
  echo "showcase fps: $fps (frames $frames in $secs s, window $window, msaa $msaa, ${bytes:-?} bytes allocated per steady frame)"
}
measure on
measure off
