#!/usr/bin/env bash
# Two game windows play one online race against one standalone room service, under Xvfb, driven by xdotool:
# window A creates a room and picks a grade, window B joins by typing the code, A presses play. Each window writes
# its screenshot when its frame count runs out (by default mid-race). Needs Xvfb, xdotool and a Debug build of the
# game (the room code is read from A's debug log). The frame counts depend on the machine's frame rate: the race
# runs from about 15 s (A) or 2 s (B) after the play click for about 50 s; raise them to reach the results.
#   tools/online-two-windows.sh [OUT_DIR] [FRAMES_A] [FRAMES_B]
set -u
cd "$(dirname "$0")/.."
OUT=${1:-/tmp/online-two-windows}; FA=${2:-4200}; FB=${3:-2700}
PORT=${PORT:-5178}; DISPLAY_NUM=${DISPLAY_NUM:-:58}
mkdir -p "$OUT"; rm -rf "$OUT/A" "$OUT/B" "$OUT/services"
dotnet build src/Desktop -c Debug -nologo -v q > /dev/null
dotnet build src/Services -c Release -nologo -v q > /dev/null
BIN=src/Desktop/bin/Debug/net10.0/MathRace.dll
dotnet run --project src/Services -c Release --no-build -- --port "$PORT" --data-dir "$OUT/services" > "$OUT/services.log" 2>&1 &
svc=$!
Xvfb "$DISPLAY_NUM" -screen 0 2600x1100x24 > /dev/null 2>&1 &
xvfb=$!
trap 'kill $svc $xvfb 2>/dev/null || true' EXIT
export DISPLAY=$DISPLAY_NUM
sleep 6
new_window() { # the first visible game window other than $1 (waits up to 60 s)
  local w
  for _ in $(seq 1 120); do
    w=$(xdotool search --onlyvisible --name MathRace 2>/dev/null | grep -v "^${1:-none}$" | tail -1)
    [ -n "$w" ] && xwininfo -id "$w" > /dev/null 2>&1 && { echo "$w"; return 0; }
    sleep 0.5
  done
  echo "no game window appeared" >&2; exit 1
}
click() { # window x y (window coordinates)
  local geo; geo=$(xwininfo -id "$1" | awk '/Absolute upper-left X/{x=$4}/Absolute upper-left Y/{y=$4}END{print x" "y}')
  set -- "$1" "$2" "$3" $geo
  xdotool mousemove $(( $4 + $2 )) $(( $5 + $3 )) click 1
}
dotnet "$BIN" --services "http://127.0.0.1:$PORT" --data-dir "$OUT/A" --frames "$FA" --screenshot "$OUT/A.png" > "$OUT/A.log" 2>&1 &
pa=$!
WA=$(new_window); sleep 2; xdotool windowmove "$WA" 0 0; sleep 1
click "$WA" 270 775; sleep 5     # play without an account
click "$WA" 440 550; sleep 4     # online
click "$WA" 640 300; sleep 3     # create a room
click "$WA" 640 492; sleep 2     # continue (the share-code pop-up)
click "$WA" 384 461; sleep 3     # second grade
code=$(grep -o '"roomCode":"[a-z0-9]*"' "$OUT/A.log" | head -1 | cut -d'"' -f4)
echo "room $code"
dotnet "$BIN" --services "http://127.0.0.1:$PORT" --data-dir "$OUT/B" --frames "$FB" --screenshot "$OUT/B.png" > "$OUT/B.log" 2>&1 &
pb=$!
WB=$(new_window "$WA"); sleep 2; xdotool windowmove "$WB" 1300 0; sleep 1
click "$WB" 270 775; sleep 5
click "$WB" 440 550; sleep 4
click "$WB" 640 410; sleep 2     # join a room
click "$WB" 640 286; sleep 0.5; xdotool type --delay 150 "$(echo "$code" | tr a-z A-Z)"; sleep 1
click "$WB" 780 502; sleep 4     # join
click "$WA" 1006 511             # play (no help opens over an online race)
wait "$pa" "$pb"
grep -h "GAMESTATE" "$OUT/A.log" "$OUT/B.log" || true
echo "screenshots: $OUT/A.png $OUT/B.png"
