#!/usr/bin/env bash
# Runs every test of the solution: headless ones directly, the window tests inside a virtual X display.
# Ends with one summary line: "tests: N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
cmd=(dotnet test Morva.sln "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # a random first display number keeps parallel runs on one machine from sharing a server; -noreset keeps
  # the server from resetting (and refusing connections) each time its last window closes while tests run in parallel
  cmd=(xvfb-run -a -n $((100 + RANDOM % 5000)) -s "-screen 0 1280x1024x24 -noreset" "${cmd[@]}")
fi
"${cmd[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
sum() { grep -oE "$1: +[0-9]+" "$log" | awk '{ n += $2 } END { print n + 0 }'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
echo
echo "tests: ${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit "$rc"
