#!/usr/bin/env bash
# Resident memory of the game (or the blank window) by what it maps: each library's image, the managed and native
# heaps, compiled code. Usage: bash bench/memory-map.sh [blank | game ARGS...] (default: game, a returning guest's
# menu on the data in XDG_DATA_HOME). Runs the program 12 s under xvfb-run when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$0" "$@"; fi
what="${1:-game}"; shift || true
if [ "$what" = blank ]; then program=(bench/Velmora.BlankWindow/bin/Release/net10.0/BlankWindow)
else program=(src/Velmora.Desktop/bin/Release/ready/Velmora "$@"); fi
"${program[@]}" >/dev/null 2>&1 &
pid=$!
sleep 12
echo "$(grep -E '^Rss' /proc/$pid/smaps_rollup | awk '{printf "resident %.1f MiB", $2/1024}') (load average $(cut -d' ' -f1 /proc/loadavg))"
# Anonymous mappings are the heaps (managed and native) and thread stacks; "doublemapper" is code compiled at run time.
awk '/^[0-9a-f]+-[0-9a-f]+ /{name=$6; if (name=="") name="[anonymous]"; sub(".*/", "", name)} /^Rss:/{r[name]+=$2}
     END {for (k in r) if (r[k] >= 1024) printf "%8.1f MiB  %s\n", r[k]/1024, k}' /proc/$pid/smaps | sort -nr | head -25
kill "$pid"; wait "$pid" 2>/dev/null || true
