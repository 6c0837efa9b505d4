# Sourced by the benches that start the desktop program as a process (bash, after `cd` to the repository root).
#
#   program_command EXE   sets the array `run` to the command that starts EXE: the executable itself, or
#                         `dotnet EXE` for a framework-dependent build (a .dll); without EXE, the program
#                         ./run.sh starts (build/app.sh brings its publish up to date first).
#   ensure_display        when no X display is set, starts an Xvfb server of 1280x768 on a free display number,
#                         exports DISPLAY and stops the server when the script exits.

program_command() {
  local exe="${1:-}"
  [ -n "$exe" ] || exe=$(build/app.sh)
  run=("$exe")
  [[ "$exe" == *.dll ]] && run=(dotnet "$exe")
  return 0
}

_bench_xvfb_pid=""
_bench_stop_xvfb() { [ -n "$_bench_xvfb_pid" ] && kill "$_bench_xvfb_pid" 2>/dev/null || true; }

ensure_display() {
  [ -z "${DISPLAY:-}" ] || return 0
  local n display=""
  for n in $(seq 90 140); do [ -e "/tmp/.X11-unix/X$n" ] || { display=":$n"; break; }; done
  [ -n "$display" ] || { echo "no free X display number" >&2; return 1; }
  Xvfb "$display" -screen 0 1280x768x24 -nolisten tcp >/dev/null 2>&1 &
  _bench_xvfb_pid=$!
  trap _bench_stop_xvfb EXIT
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
  export DISPLAY="$display"
}
