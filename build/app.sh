#!/usr/bin/env bash
# Brings the desktop program in artifacts/app up to date and prints the path of its casino-lobby.dll.
#
# The program is published precompiled (ReadyToRun) for this machine's runtime, so a start runs native code
# at once instead of compiling the app's methods first. The publish runs only when something it is built
# from (sources, content, build files) is newer than the last successful publish, so a start with nothing
# changed costs no build at all; FORCE_BUILD=1 publishes anyway. Build output goes to stderr.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
out=artifacts/app
dll="$PWD/$out/casino-lobby.dll"
stamp="$out/.published"

if [ "${1:-}" != --locked ]; then
  mkdir -p "$out"
  # Two starts at once publish one after the other (the second finds it done). The lock's descriptor is
  # not handed down, so build servers left running by the publish do not keep it.
  exec flock -o "$out/.lock" "$self" --locked
fi

stale() {
  [ "${FORCE_BUILD:-0}" = 1 ] && return 0
  [ -e "$stamp" ] && [ -e "$dll" ] || return 0
  local newer
  newer=$(find src content build Directory.Build.props Directory.Packages.props global.json BannedSymbols.txt \
            \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)
  [ -n "$newer" ]
}

if stale; then
  rm -f "$stamp"
  # The stamp is taken before the publish: files edited while it runs count as newer next time.
  touch "$out/.publishing"
  dotnet publish src/App.Desktop -c Release --use-current-runtime --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v q >&2
  mv "$out/.publishing" "$stamp"
fi
echo "$dll"
