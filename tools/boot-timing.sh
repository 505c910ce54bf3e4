#!/usr/bin/env bash
# Times the way in of the built Release program, as a player starts it: the process start, the first frame, the
# sign-in screen ready, "play without an account" pressed, the main menu ready and on screen. Each run starts the
# program under its own Xvfb with a fresh data folder (embedded services included), clicks the button REACTION
# seconds (default 0.4, a quick child) after the sign-in screen logs that it is ready, reads the program's own timing
# lines, and ends it through its ordered quit. Builds nothing: run `dotnet build MathRace.slnx -c Release` first.
#   [REACTION=0.4] [BIN=…/MathRace] tools/boot-timing.sh [RUNS] [OUT_DIR]
# Per run it prints: first frame, sign-in ready, the player's time (ready → press, left out of the total), press →
# main menu ready (its data loaded, the loading screen starting to fade out), press → menu on screen (faded in), and
# the total to the menu ready without the player's time; then the load average.
set -u
cd "$(dirname "$0")/.."
RUNS=${1:-5}; OUT=${2:-/tmp/boot-timing}; REACTION=${REACTION:-0.4}
BIN=${BIN:-src/Desktop/bin/Release/net10.0/MathRace}
[ -x "$BIN" ] || { echo "no built program at $BIN (dotnet build MathRace.slnx -c Release)"; exit 2; }
command -v Xvfb > /dev/null && command -v xdotool > /dev/null || { echo "needs Xvfb and xdotool"; exit 2; }
mkdir -p "$OUT"

# The first line of $1 matching $2, waited for up to $3 tenths of a second.
wait_line() {
  local i=0
  while [ "$i" -lt "$3" ]; do
    grep -m1 -E "$2" "$1" 2> /dev/null && return 0
    sleep 0.02; i=$((i + 1))
  done
  return 1
}
# The number before " s after the process started" in a line.
seconds_of() { sed -nE 's/.* ([0-9]+\.[0-9]+) s after the process started.*/\1/p' <<< "$1" | head -1; }

echo "run  first-frame  sign-in-ready  player  press→menu-ready  press→on-screen  total(without the player)"
for run in $(seq 1 "$RUNS"); do
  data="$OUT/data-$run"; log="$OUT/run-$run.log"
  rm -rf "$data"; : > "$log"
  # A display of our own per run, picked from free numbers.
  disp=$((200 + RANDOM % 600)); while [ -e "/tmp/.X$disp-lock" ]; do disp=$((disp + 1)); done
  Xvfb ":$disp" -screen 0 1280x1024x24 -nolisten tcp > /dev/null 2>&1 &
  xvfb=$!
  for _ in $(seq 1 100); do [ -e "/tmp/.X11-unix/X$disp" ] && break; sleep 0.02; done
  DISPLAY=":$disp" "$BIN" --data-dir "$data" --frames 100000 --frame-log "$OUT/frames-$run.csv" > "$log" 2>&1 &
  game=$!
  ready=$(wait_line "$log" 'start-up content ready' 1000) || { echo "run $run: the sign-in screen never got ready (see $log)"; kill "$game" "$xvfb" 2> /dev/null; continue; }
  win=$(DISPLAY=":$disp" xdotool search --onlyvisible --name MathRace | head -1)
  sleep "$REACTION"
  # "Play without an account" on the 540 × 960 portrait sign-in screen, in window coordinates; clicked again every
  # 50 ms until the screen takes it (the loading overlay swallows clicks while it fades out).
  pressed=""
  for _ in $(seq 1 100); do
    DISPLAY=":$disp" xdotool mousemove --window "$win" 270 776 click 1
    pressed=$(wait_line "$log" 'on to the main menu' 2) && break
  done
  [ -n "$pressed" ] || { echo "run $run: the press was not taken (see $log)"; kill "$game" "$xvfb" 2> /dev/null; continue; }
  menu=$(wait_line "$log" 'Main menu ready' 1000) || { echo "run $run: no main menu (see $log)"; kill "$game" "$xvfb" 2> /dev/null; continue; }
  shown=$(wait_line "$log" 'Main menu on screen' 1000)
  kill -TERM "$game"; wait "$game" 2> /dev/null
  kill "$xvfb" 2> /dev/null; wait "$xvfb" 2> /dev/null
  first=$(seconds_of "$(grep -m1 'first frame' "$log")")
  r=$(seconds_of "$ready"); p=$(seconds_of "$pressed"); m=$(seconds_of "$menu"); s=$(seconds_of "$shown")
  awk -v run="$run" -v f="$first" -v r="$r" -v p="$p" -v m="$m" -v s="$s" 'BEGIN {
    printf "%3d  %9.2f s  %11.2f s  %4.2f s  %14.2f s  %13.2f s  %10.2f s\n", run, f, r, p - r, m - p, s - p, r + (m - p) }'
done
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) processors"
