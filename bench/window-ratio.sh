#!/usr/bin/env bash
# The game's window against a blank MonoGame window of the same size, measured in the same run, several rounds,
# medians printed: frame time of a four-seat match (also against the blank window drawing one full-window picture a
# frame, --picture), processor use while the menu and a match wait for a click,
# start-up to the first frame, to the sign-in screen and to the menu of a returning guest, resident memory on
# the menu. Usage: bash bench/window-ratio.sh [ROUNDS] (default 5). Needs xvfb-run without a display, and xdotool
# once, to sign the guest in. Both programs are built in Release first. The frames of all three are drawn with the
# same number of software-renderer threads, FRAME_THREADS (default 2, what the game chooses for itself at this
# size); the waiting and start-up rounds run the game as a player starts it.
set -euo pipefail
cd "$(dirname "$0")/.."
rounds="${1:-5}"
frame_threads="${FRAME_THREADS:-2}"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}" DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" bash "$0" "$@"; fi

dotnet build -c Release src/Velmora.Desktop -v q -nologo >/dev/null
dotnet build -c Release bench/Velmora.BlankWindow -v q -nologo >/dev/null
game=src/Velmora.Desktop/bin/Release/ready/Velmora
blank=bench/Velmora.BlankWindow/bin/Release/net10.0/BlankWindow
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
data="$work/data"
mkdir -p "$data"

# A returning guest: sign in once on fresh data, by a click on "Play as Guest".
XDG_DATA_HOME="$data" "$game" >"$work/first.log" 2>&1 &
first=$!
for _ in $(seq 1 120); do grep -q "Game services started" "$work/first.log" && break; sleep 0.5; done
sleep 1
window="$(xdotool search --name '^Velmora$' | head -1)"
xdotool mousemove --window "$window" 270 589 click 1
for _ in $(seq 1 60); do grep -q "Signed in as player" "$work/first.log" && break; sleep 0.5; done
kill -TERM "$first"; wait "$first" || true
grep -q "Signed in as player" "$work/first.log" || { echo "the guest did not sign in:"; cat "$work/first.log"; exit 1; }

figure() { grep -o "$2" "$1" | head -1 | grep -o '[0-9.]*' | head -1; }
for r in $(seq 1 "$rounds"); do
  "$blank" --perf-frames 600 >"$work/blank-$r.log" 2>&1
  LP_NUM_THREADS="$frame_threads" "$blank" --perf-frames 600 >"$work/blankt-$r.log" 2>&1
  LP_NUM_THREADS="$frame_threads" "$blank" --picture --perf-frames 600 >"$work/picture-$r.log" 2>&1
  LP_NUM_THREADS="$frame_threads" "$game" --play-offline 4 --seed 5 --perf-frames 600 >"$work/match-$r.log" 2>&1
  "$game" --play-offline 2 --seed 2 --perf-frames 1 --perf-idle 5 >"$work/wait-$r.log" 2>&1
  XDG_DATA_HOME="$data" "$game" --perf-scene MenuScene --perf-frames 60 --perf-idle 5 >"$work/menu-$r.log" 2>&1
  {
    echo "blank_frame $(figure "$work/blankt-$r.log" 'frame median [0-9.]*')"
    echo "picture_frame $(figure "$work/picture-$r.log" 'frame median [0-9.]*')"
    echo "game_frame $(figure "$work/match-$r.log" 'frame median [0-9.]*')"
    echo "blank_first $(figure "$work/blank-$r.log" 'first frame: [0-9]*')"
    echo "game_first $(figure "$work/menu-$r.log" 'first frame: [0-9]*')"
    echo "game_signin $(figure "$work/menu-$r.log" 'LoginSplash first drawn [0-9]*')"
    echo "game_menu $(figure "$work/menu-$r.log" 'MenuScene first drawn [0-9]*')"
    echo "blank_memory $(figure "$work/blank-$r.log" 'resident [0-9.]*')"
    echo "game_memory $(figure "$work/menu-$r.log" 'resident [0-9.]*')"
    echo "menu_idle $(figure "$work/menu-$r.log" 'idle: [0-9.]*')"
    echo "match_idle $(figure "$work/wait-$r.log" 'idle: [0-9.]*')"
    echo "load $(cut -d' ' -f1 /proc/loadavg)"
  } >>"$work/figures"
done

median() { grep "^$1 " "$work/figures" | awk '{print $2}' | sort -g | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN {printf "%.2fx", a/b}'; }
echo "medians of $rounds rounds            blank      game      ratio   (load average $(grep '^load ' "$work/figures" | awk '{print $2}' | sort -g | sed -n '1p;$p' | paste -sd- ))"
printf "frame, four-seat match (ms)     %8s  %8s  %8s\n" "$(median blank_frame)" "$(median game_frame)" "$(ratio "$(median game_frame)" "$(median blank_frame)")"
printf "frame, against picture window   %8s  %8s  %8s\n" "$(median picture_frame)" "$(median game_frame)" "$(ratio "$(median game_frame)" "$(median picture_frame)")"
printf "start to first frame (ms)       %8s  %8s  %8s\n" "$(median blank_first)" "$(median game_first)" "$(ratio "$(median game_first)" "$(median blank_first)")"
printf "start to sign-in screen (ms)    %8s  %8s  %8s\n" "$(median blank_first)" "$(median game_signin)" "$(ratio "$(median game_signin)" "$(median blank_first)")"
printf "start to menu, returning (ms)   %8s  %8s  %8s\n" "$(median blank_first)" "$(median game_menu)" "$(ratio "$(median game_menu)" "$(median blank_first)")"
printf "resident memory on menu (MiB)   %8s  %8s  %8s\n" "$(median blank_memory)" "$(median game_memory)" "$(ratio "$(median game_memory)" "$(median blank_memory)")"
printf "CPU, menu waits (%% of a core)   %8s  %8s\n" "-" "$(median menu_idle)"
printf "CPU, match waits (%% of a core)  %8s  %8s\n" "-" "$(median match_idle)"
