#!/usr/bin/env bash
# Brings the desktop program in artifacts/app up to date and prints the path of its executable.
#
# The program is published self-contained and precompiled as one composite ReadyToRun image of the app and
# the runtime together, for this machine (its processor's instruction set when it has the x86-64-v3 one),
# so a start runs native code at once: no method of the start, the app's or the runtime's generic code over
# the app's types, waits for the JIT. The publish runs only when something it is built from (sources,
# content, build files) is newer than the last successful publish, so a start with nothing changed costs no
# build at all; FORCE_BUILD=1 publishes anyway. The first publish takes a minute or two. Build output goes
# to stderr.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
out=artifacts/app
exe="$PWD/$out/casino-lobby"
stamp="$out/.published"

if [ "${1:-}" != --locked ]; then
  mkdir -p "$out"
  # Two starts at once publish one after the other (the second finds it done). The lock's descriptor is
  # not handed down, so build servers left running by the publish do not keep it.
  exec flock -o "$out/.lock" "$self" --locked
fi

# x86-64-v3: AVX2, BMI1/2, FMA, LZCNT (abm), MOVBE. Code of the runtime that uses them is otherwise left to
# the JIT; a processor without them would make the runtime set the whole image aside, so it is asked for only
# when this one has them.
has_x86_64_v3() {
  [ "$(uname -m)" = x86_64 ] || return 1
  local flags f
  flags=$(grep -m1 '^flags' /proc/cpuinfo 2>/dev/null) || return 1
  for f in avx2 bmi1 bmi2 fma abm movbe; do grep -qw "$f" <<<"$flags" || return 1; done
}

stale() {
  [ "${FORCE_BUILD:-0}" = 1 ] && return 0
  [ -e "$stamp" ] && [ -x "$exe" ] || return 0
  local newer
  newer=$(find src content build Directory.Build.props Directory.Packages.props global.json BannedSymbols.txt \
            \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)
  [ -n "$newer" ]
}

if stale; then
  rm -f "$stamp"
  # The stamp is taken before the publish: files edited while it runs count as newer next time.
  touch "$out/.publishing"
  isa=()
  if has_x86_64_v3; then isa=(-p:PublishReadyToRunCrossgen2ExtraArgs=--instruction-set:x86-64-v3); fi
  # Its own build folders (artifacts/publish-build), apart from the solution's bin/obj: a self-contained
  # build of the same projects must not mix with theirs. Published beside the folder, then moved in whole,
  # so a failed publish leaves the last good one and nothing of an older kind stays behind.
  rm -rf "$out.tmp"
  dotnet publish src/App.Desktop -c Release --use-current-runtime --self-contained true \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true "${isa[@]}" \
    --artifacts-path "$PWD/artifacts/publish-build" -o "$out.tmp" -nologo -v q >&2
  find "$out" -mindepth 1 -maxdepth 1 ! -name .lock ! -name .publishing -exec rm -rf {} +
  mv "$out.tmp"/* "$out"/
  rmdir "$out.tmp"
  mv "$out/.publishing" "$stamp"
fi
echo "$exe"
