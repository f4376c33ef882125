#!/usr/bin/env bash
# Two copies of the game side by side on one X display, driven by xdotool, for playing online matches by hand or
# unattended. Copy A starts the game's services inside itself; copy B joins them with --server.
#
#   scripts/two-windows.sh start              build, start Xvfb :77 (unless DISPLAY is set), A at x=0, B at x=640
#   scripts/two-windows.sh click A|B X Y      a tap at canvas point X,Y (the window is 540 x 960, canvas size)
#   scripts/two-windows.sh shot A|B|both FILE a screenshot of one window or of the whole screen
#   scripts/two-windows.sh credit A|B AMOUNT  the operator credits the copy's signed-in player
#   scripts/two-windows.sh autoplay [SHOTS]   plays both seats until a match ends: rolls a lit dice, taps the pawn
#                                             under a yellow arrow; every eighth roll saves a screenshot into SHOTS
#   scripts/two-windows.sh stop               ends what start started
#
# Needs xdotool and ImageMagick (import, convert). The copies log to $STATE/a.log and $STATE/b.log. A window only
# takes clicks while it has the focus, so every tap focuses its window first.
set -euo pipefail
STATE=${VELMORA_TWO_STATE:-/tmp/velmora-two}
ROOT=$(cd "$(dirname "$0")/.." && pwd)
BIN=$ROOT/src/Velmora.Desktop/bin/Debug/net10.0/Velmora
mkdir -p "$STATE"
[ -f "$STATE/display" ] && export DISPLAY=$(cat "$STATE/display")

win() { cat "$STATE/win_$(echo "$1" | tr AB ab)"; }

find_window() { # pid -> window id, waiting for it to map
  for _ in $(seq 1 100); do
    local w; w=$(xdotool search --all --pid "$1" --name Velmora 2>/dev/null | head -1 || true)
    [ -n "$w" ] && { echo "$w"; return; }
    sleep 0.2
  done
  echo "no window for process $1" >&2; exit 1
}

tap() { # window x y
  xdotool windowfocus "$1"; sleep 0.1
  xdotool mousemove --window "$1" "$2" "$3"; sleep 0.05
  xdotool mousedown 1; sleep 0.12; xdotool mouseup 1
}

red_at() { convert "$1" -format "%[fx:int(255*p{$2,$3}.r)]" info:; }

# The centre of the largest cluster of the yellow arrows that mark movable pawns, in canvas coordinates.
arrow() {
  convert "$1" -crop 540x560+0+180 +repage txt:- | awk -F'[ ,:()]+' '
    NR > 1 && $3 > 220 && $4 > 195 && $5 < 110 { k = int($1/25) "," int($2/25); n[k]++; sx[k] += $1; sy[k] += $2 }
    END { best = ""; for (k in n) if (n[k] > 15 && (best == "" || n[k] > n[best])) best = k
          if (best != "") printf "%d %d\n", sx[best]/n[best], sy[best]/n[best] + 180 }'
}

case "${1:-}" in
start)
  if [ -z "${DISPLAY:-}" ]; then
    Xvfb :77 -screen 0 1280x1024x24 -nolisten tcp >"$STATE/xvfb.log" 2>&1 & echo $! >"$STATE/xvfb.pid"
    export DISPLAY=:77; sleep 1
  fi
  echo "$DISPLAY" >"$STATE/display"
  export ALSOFT_DRIVERS=null
  dotnet build "$ROOT/src/Velmora.Desktop" -v q -nologo >/dev/null
  "$BIN" >"$STATE/a.log" 2>&1 & echo $! >"$STATE/a.pid"
  for _ in $(seq 1 100); do grep -q "started inside the game at" "$STATE/a.log" 2>/dev/null && break; sleep 0.2; done
  url=$(grep -o "http://127.0.0.1:[0-9]*/" "$STATE/a.log" | head -1)
  [ -n "$url" ] || { echo "copy A did not start its services; see $STATE/a.log" >&2; exit 1; }
  echo "$url" >"$STATE/url"
  find_window "$(cat "$STATE/a.pid")" >"$STATE/win_a"
  "$BIN" --server "$url" >"$STATE/b.log" 2>&1 & echo $! >"$STATE/b.pid"
  find_window "$(cat "$STATE/b.pid")" >"$STATE/win_b"
  xdotool windowmove "$(win A)" 0 0; xdotool windowmove "$(win B)" 640 0
  echo "A window $(win A), B window $(win B), services at $url, DISPLAY=$DISPLAY"
  ;;
click) tap "$(win "$2")" "$3" "$4" ;;
shot)
  if [ "$2" = both ]; then import -window root "$3"; else import -window "$(win "$2")" "$3"; fi ;;
credit)
  log=$STATE/$(echo "$2" | tr AB ab).log
  player=$(grep -o "Signed in as player [0-9A-F]*" "$log" | tail -1 | awk '{print $NF}')
  [ -n "$player" ] || { echo "copy $2 has not signed in yet" >&2; exit 1; }
  dotnet run --no-build --project "$ROOT/src/Velmora.Server" -- operator credit "$player" "$3"
  ;;
autoplay)
  shots=${2:-$STATE/shots}; mkdir -p "$shots"
  finished() { cat "$STATE/a.log" "$STATE/b.log" | grep -c "SetFinishGame" || true; }
  before=$(finished); rolls=0
  while [ "$(finished)" -le "$before" ]; do
    for side in A B; do
      w=$(win $side); s=$STATE/auto_$side.png
      import -window "$w" "$s"
      target=$(arrow "$s")
      if [ -n "$target" ]; then
        set -- $target; tap "$w" "$1" $(($2 + 28)); echo "$(date +%T) $side moves the pawn at $1,$2"; sleep 0.3; continue
      fi
      # The own dice, bottom left, is lit (its face white) while it may be rolled.
      if [ "$(red_at "$s" 40 770)" -gt 200 ]; then
        rolls=$((rolls + 1)); tap "$w" 55 784; echo "$(date +%T) $side rolls"; sleep 1.5
        [ $((rolls % 8)) -eq 0 ] && import -window root "$shots/roll_$(printf %04d $rolls).png"
      fi
    done
    sleep 0.2
  done
  echo "$(date +%T) the match has ended"
  ;;
stop)
  for p in b a xvfb; do
    [ -f "$STATE/$p.pid" ] && kill "$(cat "$STATE/$p.pid")" 2>/dev/null || true
  done
  sleep 2
  # The copy that hosts the services can outlive a plain kill; end it for good.
  for p in b a; do [ -f "$STATE/$p.pid" ] && kill -9 "$(cat "$STATE/$p.pid")" 2>/dev/null || true; done
  rm -f "$STATE"/*.pid "$STATE/display"
  ;;
*) sed -n 2,15p "$0"; exit 2 ;;
esac
