#!/usr/bin/env bash
# Sets up what the tests need on a fresh machine, builds, runs every test project, and ends with
# one line "N passed, N failed, N skipped". Exits non-zero when anything failed.
# Extra arguments go to `dotnet test` (e.g. --filter "FullyQualifiedName~Engine.Tests").
set -uo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
# The window's native library opens OpenGL and the X client libraries at run time.
libs=$(ldconfig -p 2>/dev/null || true) # read whole: with pipefail, grep -q closing the pipe early could fail the check
grep -q 'libGL.so.1' <<<"$libs" || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
grep -q 'libXrandr.so.2' <<<"$libs" || need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    echo "installing: ${need[*]}"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null 2>&1 \
      || echo "warning: could not install ${need[*]}; window tests will be skipped" >&2
  else
    echo "warning: missing ${need[*]} (install them as root); window tests will be skipped" >&2
  fi
fi

results=TestResults
rm -rf "$results"
dotnet build CasinoLobby.slnx -c Release -nologo -v q || { echo "0 passed, 1 failed"; exit 1; }

run=(dotnet test CasinoLobby.slnx -c Release --no-build -nologo
     --logger "trx" --results-directory "$results" --blame-hang-timeout 5m "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x768x24" "${run[@]}"
else
  "${run[@]}"
fi
rc=$?

passed=0; failed=0; skipped=0
for f in "$results"/*.trx; do
  [ -e "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n1)
  get() { echo "$line" | sed -n "s/.* $1=\"\([0-9]*\)\".*/\1/p"; }
  t=$(get total); e=$(get executed); p=$(get passed); fl=$(get failed); er=$(get error); to=$(get timeout); ab=$(get aborted)
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${fl:-0} + ${er:-0} + ${to:-0} + ${ab:-0}))
  skipped=$((skipped + ${t:-0} - ${e:-0}))
done
if [ $rc -ne 0 ] && [ $failed -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
[ $failed -eq 0 ] && [ $rc -eq 0 ]
