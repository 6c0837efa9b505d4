#!/usr/bin/env bash
# Runs the lobby in a window against the embedded sandbox server. Arguments go to the program
# (see --help), e.g. ./run.sh --api-url http://127.0.0.1:5080/api/ or ./run.sh --window 1600x960.
set -euo pipefail
cd "$(dirname "$0")"
# What the window needs on a fresh machine: a font with Cyrillic letters, OpenGL and the X client libraries.
need=()
fonts=$(fc-list 2>/dev/null || true)
libs=$(ldconfig -p 2>/dev/null || true)
grep -qi 'dejavu\|cyr' <<<"$fonts" || need+=(fontconfig fonts-dejavu-core)
grep -q 'libGL.so.1' <<<"$libs" || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
grep -q 'libXrandr.so.2' <<<"$libs" || need+=(libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null 2>&1 \
      || echo "note: could not install ${need[*]}" >&2
  else
    echo "note: missing ${need[*]} (install them as root, or pass --font PATH / --headless)" >&2
  fi
fi
# Publishes the program precompiled when its sources changed (the first run builds it), then starts it.
app=$(build/app.sh)
exec "$app" "$@"
