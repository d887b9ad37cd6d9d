#!/bin/sh
# Presses of 50 and 150 ms on the menu and on the answers, at 60 and at 30 frames a second, with the mouse and the
# keyboard, and inside a 200 ms frame: each case makes 100 presses with xdotool under an Xvfb of its own and counts
# those the game operated exactly once (bench/LadderQuiz.PressBench; the game's --input-log says what it operated).
# Usage: bench/presses.sh [--presses N] [--only TEXT[,TEXT…]] [--game PATH]   (needs Xvfb and xdotool)
set -eu
cd "$(dirname "$0")/.."
game=""
if [ "${1:-}" = "--game" ]; then
  game=$2
  shift 2
fi
if [ -z "$game" ]; then
  dotnet build src/LadderQuiz.Desktop -c Release -nologo -v quiet >/dev/null
  game=src/LadderQuiz.Desktop/bin/Release/net10.0/LadderQuiz
fi
dotnet build bench/LadderQuiz.PressBench -c Release -nologo -v quiet >/dev/null
echo "load $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores; game $game"
exec bench/LadderQuiz.PressBench/bin/Release/net10.0/LadderQuiz.PressBench "$game" "$@"
