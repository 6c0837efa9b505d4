#!/usr/bin/env bash
# The desktop program from its launch to the lobby on screen, as a player waits for it: each run a fresh
# process with a fresh temporary data folder (own embedded server database, first start), headless and in a
# window under one Xvfb server started for all runs. The time is taken from just before the launch to the
# log line that marks the lobby shown, so it includes the runtime's start: in the window the program's own
# "lobby shown" line, written once the first frame that draws the lobby is presented; headless (no frame is
# drawn) the lobby's spinner going away.
#
#   bench/App.Startup/whole-process.sh [runs] [program]
#
# Without a program it measures the one ./run.sh starts (build/app.sh: the precompiled publish in artifacts/app,
# brought up to date first); a program ending in .dll is run through dotnet. Prints every run and the median of RUNS (default 7) for each mode; one extra run
# first warms the disk cache.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-7}"
exe="${2:-}"
. bench/Shared/program.sh
program_command "$exe"
headless_marker='SpinnerModalMediator.onSetSpinnerSignal(False)'
window_marker='] lobby shown: '

ensure_display

# One run: seconds from launch to the marker line, or "-" when it never came.
once() {
  local dir log t0 stamp marker="$window_marker"
  [ "${1:-}" = "--headless" ] && marker="$headless_marker"
  dir=$(mktemp -d)
  log="$dir/run.log"
  t0=$(date +%s.%N)
  "${run[@]}" --seconds 4 --data-dir "$dir/data" --log-file "$log" "$@" >/dev/null 2>&1 || true
  stamp=$(grep -m1 -F "$marker" "$log" | cut -c1-23 || true)
  rm -rf "$dir"
  if [ -z "$stamp" ]; then echo "-"; return; fi
  echo "$(date -d "$stamp" +%s.%N) - $t0" | bc -l | awk '{printf "%.3f\n", $1}'
}

median() { sort -g | awk '{a[NR]=$1} END {if (NR==0) print "?"; else if (NR%2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}'; }

measure() {
  local label="$1"; shift
  once "$@" >/dev/null # warms the disk cache
  local times=() i t
  for ((i = 0; i < runs; i++)); do
    t=$(once "$@")
    echo "  $label run $((i + 1)): $t s"
    [ "$t" != "-" ] && times+=("$t")
  done
  echo "$label: median $(printf '%s\n' "${times[@]}" | median) s over ${#times[@]} runs (launch to the lobby shown)"
}

measure headless --headless
measure windowed
