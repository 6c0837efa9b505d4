#!/usr/bin/env bash
# Runs the lobby in a window against the embedded sandbox server. Arguments go to the program
# (see --help), e.g. ./run.sh --api-url http://127.0.0.1:5080/api/ or ./run.sh --window 1600x960.
set -euo pipefail
cd "$(dirname "$0")"
if ! fc-list 2>/dev/null | grep -qi 'dejavu\|cyr'; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fontconfig fonts-dejavu-core) >/dev/null 2>&1 || true
  else
    echo "note: no Cyrillic font found; install fonts-dejavu-core or pass --font PATH" >&2
  fi
fi
# Publishes the program precompiled when its sources changed (the first run builds it), then starts it.
app=$(build/app.sh)
exec dotnet "$app" "$@"
