#!/usr/bin/env bash
# Runs every test of the solution and ends with one plain line: "N passed, N failed".
# The window tests need an X display: without one, the run goes under xvfb-run.
set -uo pipefail
cd "$(dirname "$0")/.."
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results="$(pwd)/TestResults"
rm -rf "$results"

run=(dotnet test Velmora.slnx --logger "trx" --results-directory "$results" "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "${run[@]}"
else
  "${run[@]}"
fi
code=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  p=$(grep -o 'passed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); passed=$((passed + ${p:-0}))
  x=$(grep -o 'failed="[0-9]*"' "$f" | head -1 | grep -o '[0-9]*'); failed=$((failed + ${x:-0}))
done
echo "$passed passed, $failed failed"
if [ "$code" -ne 0 ] && [ "$failed" -eq 0 ]; then echo "the test run itself failed (exit $code)"; fi
exit $code
