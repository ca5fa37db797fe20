#!/usr/bin/env bash
# Runs the rendering benchmark in a virtual 1280x720 display (software GL), then the engine-only
# (headless) measurement. Extra arguments go to both runs, e.g. --frames 1200.
# Reports: bench/out/window.json (+ window-game.png / window-bare.png) and bench/out/headless.json.
set -euo pipefail
cd "$(dirname "$0")/.."
mkdir -p bench/out
dotnet build -c Release src/Velmora -v quiet -nologo
status=0
# The window run exits 1 when a target is missed; the headless run still follows.
if [ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  dotnet run -c Release --no-build --project src/Velmora -- --benchmark --report bench/out/window.json "$@" || status=$?
else
  xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Velmora -- --benchmark --report bench/out/window.json "$@" || status=$?
fi
dotnet run -c Release --no-build --project src/Velmora -- --benchmark --headless --report bench/out/headless.json "$@" || status=$?
exit $status
