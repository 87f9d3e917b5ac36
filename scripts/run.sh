#!/usr/bin/env bash
# Runs the game; any arguments go to calmora (for example --toy SPINNER).
set -euo pipefail
cd "$(dirname "$0")/.."
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ] && ! printf '%s\n' "$@" | grep -q -- '--headless\|--list\|--help'; then
  echo "run: no display found; starting under a virtual screen" >&2
  command -v xvfb-run >/dev/null 2>&1 || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri >/dev/null; }
  exec xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet run --project src/Calmora -c Release -- "$@"
fi
exec dotnet run --project src/Calmora -c Release -- "$@"
