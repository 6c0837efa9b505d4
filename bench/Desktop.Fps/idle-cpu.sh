#!/usr/bin/env bash
# CPU of the idle lobby window once the start is over: the program's process (window, embedded server, audio and
# GL workers) sampled from /proc between FROM and TO seconds after launch, each run in a fresh temporary data
# folder under one Xvfb server (or $DISPLAY when set). The lobby counts the balance up and starts the music in
# its first seconds; from FROM on it only redraws the bonus countdown once a second.
#
#   bench/Desktop.Fps/idle-cpu.sh [runs] [program] [from] [to]
#
# Without a program it measures the one ./run.sh starts (build/app.sh); a program ending in .dll runs through
# dotnet. Prints every run and the median (CPU seconds per wall second; 1 = one core busy).
set -euo pipefail
cd "$(dirname "$0")/../.."
runs="${1:-5}"
exe="${2:-}"
from="${3:-3}"
to="${4:-11}"
. bench/Shared/program.sh
program_command "$exe"
ensure_display

ticks=$(getconf CLK_TCK)
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; } # user + system ticks of the process, all its threads

values=()
for ((i = 1; i <= runs; i++)); do
  dir=$(mktemp -d)
  "${run[@]}" --seconds $((to + 2)) --data-dir "$dir/data" --log-file "$dir/run.log" >/dev/null 2>&1 &
  pid=$!
  sleep "$from"
  a=$(cpu "$pid")
  sleep $((to - from))
  b=$(cpu "$pid")
  wait "$pid" || true
  rm -rf "$dir"
  v=$(echo "($b - $a) / $ticks / ($to - $from)" | bc -l | awk '{printf "%.3f", $1}')
  echo "  run $i: $v cores"
  values+=("$v")
done
median=$(printf '%s\n' "${values[@]}" | sort -g | awk '{a[NR]=$1} END {if (NR%2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}')
echo "idle lobby, ${from}-${to} s after launch: median $median cores over $runs runs"
