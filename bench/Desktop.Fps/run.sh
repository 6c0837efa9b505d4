#!/usr/bin/env bash
# The desktop window under Xvfb software rendering, each run in a fresh temporary data folder (own embedded
# server database, no stored login), counting only the frames after the first view is on screen.
#
#   bench/Desktop.Fps/run.sh [what] [seconds] [runs] [WxH]
#
# what:
#   idle      the lobby left alone at the default 60 fps cap: CPU seconds per wall second of the whole process
#             (window, embedded server, audio) and the frames drawn per second (an unchanged frame is not drawn)
#   animated  the showcase, whose coin turns every frame, at the 60 fps cap: frames drawn per second
#   fps       the showcase uncapped, multisampling on and off: how many frames software GL can draw
#   all       the three above (default)
# Each figure is the median of RUNS runs (default 5); every run's line is printed too.
set -euo pipefail
cd "$(dirname "$0")/../.."
what="${1:-all}"
seconds="${2:-10}"
runs="${3:-5}"
window="${4:-1280x768}"
dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
exe=src/App.Desktop/bin/Release/net10.0/casino-lobby.dll

# One run; prints the program's "steady frames" line: "<screen> steady frames: F in S s (X fps), drawn D (Y per s), cpu C s (K cores)".
run_once() {
  local screen="$1"; shift
  local dir log
  dir=$(mktemp -d)
  log="$dir/run.log"
  local cmd=(dotnet "$exe" --seconds "$seconds" --window "$window" --data-dir "$dir/data" --log-file "$log" "$@")
  [ "$screen" = showcase ] && cmd+=(--showcase)
  if [ -z "${DISPLAY:-}" ]; then
    xvfb-run -a -s "-screen 0 ${window}x24" "${cmd[@]}" >/dev/null 2>&1 || true
  else
    "${cmd[@]}" >/dev/null 2>&1 || true
  fi
  local line
  line=$(grep -o "$screen steady frames: .*" "$log" | tail -n1 || true)
  rm -rf "$dir"
  [ -n "$line" ] || { echo "no steady-frame line in the log ($screen $*)" >&2; return 1; }
  echo "$line"
}

# Median of field N (sed expression extracting a number) over the collected lines.
median() {
  local expr="$1"; shift
  printf '%s\n' "$@" | sed -n "$expr" | sort -g | awk '{a[NR]=$1} END {if (NR==0) print "?"; else if (NR%2) print a[(NR+1)/2]; else printf "%.3f\n", (a[NR/2]+a[NR/2+1])/2}'
}

measure() {
  local label="$1" screen="$2"; shift 2
  local lines=() i
  for ((i = 0; i < runs; i++)); do
    local l
    l=$(run_once "$screen" "$@") && { lines+=("$l"); echo "  $l"; }
  done
  [ "${#lines[@]}" -gt 0 ] || { echo "$label: no run produced a figure" >&2; return 1; }
  local fps drawn cores
  fps=$(median 's/.*(\([0-9.]*\) fps.*/\1/p' "${lines[@]}")
  drawn=$(median 's/.*drawn [0-9]* (\([0-9.]*\) per s).*/\1/p' "${lines[@]}")
  cores=$(median 's/.*(\([0-9.]*\) cores).*/\1/p' "${lines[@]}")
  echo "$label: median of ${#lines[@]} runs: $fps frames/s, $drawn drawn/s, $cores cores (window $window, $seconds s)"
}

case "$what" in
  idle|all) measure "idle lobby, 60 fps cap" lobby ;;&
  animated|all) measure "animated showcase, 60 fps cap" showcase ;;&
  fps|all)
    measure "showcase uncapped, msaa on" showcase --fps 0 --msaa
    measure "showcase uncapped, msaa off" showcase --fps 0 --no-msaa ;;
  idle|animated) ;;
  *) echo "usage: $0 [idle|animated|fps|all] [seconds] [runs] [WxH]" >&2; exit 2 ;;
esac
