#!/usr/bin/env bash
# Runs every test: headless ones directly, the window tests inside a virtual X display.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test Morva.sln "$@"
fi
exec dotnet test Morva.sln "$@"
