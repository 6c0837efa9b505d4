#!/usr/bin/env bash
# Frames per second of the lobby window under Xvfb while its game list turns page after page (the
# right arrow key every 0.3 s for the run, then back with the left one), in a fresh data folder.
#
#   bench/Desktop.Fps/pageturn.sh [seconds] [WxH] [extra program options...]
#
# Prints the program's steady-frame line: frames and frames drawn per second after the lobby appeared.
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-12}"
window="${2:-1280x768}"
shift $(( $# > 2 ? 2 : $# )) || true
dotnet build src/App.Desktop -c Release -nologo -v q >/dev/null
exe=$(pwd)/src/App.Desktop/bin/Release/net10.0/casino-lobby.dll
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
cat > "$dir/drive.sh" <<INNER
set -u
dotnet "$exe" --seconds "$seconds" --window "$window" --data-dir "$dir/data" --log-file "$dir/run.log" $* >/dev/null 2>&1 &
app=\$!
for _ in \$(seq 100); do grep -q "onSetSpinnerSignal(False)" "$dir/run.log" 2>/dev/null && break; sleep 0.1; done
win=\$(xdotool search --onlyvisible --pid \$app | tail -n1)
xdotool windowraise "\$win" windowfocus "\$win" >/dev/null 2>&1 || true
xdotool mousemove --window "\$win" 10 10 >/dev/null 2>&1 || true
key=Right
for i in \$(seq 200); do
  kill -0 \$app 2>/dev/null || break
  [ "\$i" -gt 27 ] && key=Left
  xdotool key \$key >/dev/null 2>&1 || true
  sleep 0.3
done
wait \$app
INNER
xvfb-run -a -s "-screen 0 ${window}x24" bash "$dir/drive.sh"
grep -o "lobby steady frames: .*" "$dir/run.log" | tail -n1
echo "stored page at exit: $(grep -A1 "\"page\"" "$dir/data/config/preferences.json" 2>/dev/null | grep -o "[0-9]\+" | head -1)"
