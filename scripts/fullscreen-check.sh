#!/usr/bin/env bash
# Checks the F11 switch between window and full screen on a virtual screen with no window manager
# (where a platform full-screen request used to leave the window at its size): starts the game in an
# 800x450 window on a 1600x900 screen, presses F11, and prints the window's size before, during and
# after. Needs the built Release game, Xvfb, xdotool and xwininfo.
#   xvfb-run -a -s "-screen 0 1600x900x24" bash scripts/fullscreen-check.sh
set -euo pipefail
cd "$(dirname "$0")/.."
prefs="$(mktemp -d)"
trap 'rm -rf "$prefs"' EXIT
dotnet run -c Release --no-build --project src/Downhill.Desktop -- --windowed --width 800 --height 450 --frames 1500 --prefs "$prefs/prefs.json" >"$prefs/out.txt" 2>&1 &
game=$!
sleep 6
window="$(xdotool search --name Downhill | head -1)"
size() { xwininfo -id "$window" | awk '/Absolute upper-left X/{x=$4} /Absolute upper-left Y/{y=$4} /Width:/{w=$2} /Height:/{h=$2} END{print w "x" h " at " x "," y}'; }
press_f11() { xdotool keydown F11; sleep 0.3; xdotool keyup F11; sleep 2; }
xdotool mousemove 700 400
xdotool windowfocus "$window"
echo "window:      $(size)"
press_f11
echo "full screen: $(size) (screen $(xwininfo -root | awk '/Width:/{w=$2} /Height:/{h=$2} END{print w "x" h}'))"
press_f11
echo "window:      $(size)"
wait "$game"
