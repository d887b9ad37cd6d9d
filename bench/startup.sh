#!/bin/sh
# Start-up and memory of the real executable: process start to first frame (headless and windowed under
# Xvfb), logic and drawing per frame, resident memory after 10 s in the window. Prints the game's --stats line.
set -eu
cd "$(dirname "$0")/.."
dotnet build src/LadderQuiz.Desktop -c Release -nologo -v quiet
exe=src/LadderQuiz.Desktop/bin/Release/net10.0/LadderQuiz.dll
data=$(mktemp -d)
echo "headless, 120 frames:"
dotnet "$exe" --headless --data-dir "$data" --frames 120 --stats
if command -v Xvfb >/dev/null 2>&1; then
  Xvfb :57 -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
  echo "windowed under Xvfb, 600 frames (10 s):"
  DISPLAY=:57 dotnet "$exe" --data-dir "$data" --frames 600 --stats 2>/dev/null | grep stats
  kill "$xvfb"
fi
rm -rf "$data"
