#!/usr/bin/env bash
# Runs every headless test (everything but the render smoke tests, which need a display).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet test Calmora.slnx --filter "Category!=Render" --logger "console;verbosity=minimal" "$@"
