#!/usr/bin/env bash
# The world's frame against the plain reference: the desktop program's world-crowd scene and the bench's
# render-reference mode (the same geometry drawn with plain Raylib-cs, with its 2048 x 2048 shadow pass and its
# offscreen target), in turn under one Xvfb, paired round by round (bench/frame-pairs.sh).
#   bench/render-reference.sh [--rounds N] [--frames N] [--no-shadows]
# Builds first unless VELUNA_NO_BUILD=1.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=5 frames=240 shadows=--shadows
while [ $# -gt 0 ]; do
  case "$1" in
    --rounds) rounds=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --no-shadows) shadows=; shift ;;
    *) echo "usage: bench/render-reference.sh [--rounds N] [--frames N] [--no-shadows]"; exit 64 ;;
  esac
done
[ "$frames" -ge 180 ] || { echo "--frames takes 180 or more: the last 120 are timed"; exit 64; }
if [ "${VELUNA_NO_BUILD:-}" != 1 ]; then dotnet build Veluna.slnx -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null; fi
bench=bench/Veluna.Bench/bin/Release/net10.0/Veluna.Bench.dll
desktop=src/Veluna.Desktop/bin/Release/net10.0/Veluna.Desktop.dll
exec bench/frame-pairs.sh --rounds "$rounds" --tail 120 \
  reference "dotnet $bench render-reference $shadows --frames $frames" \
  world-crowd "dotnet $desktop --scene world-crowd --frames $frames"
