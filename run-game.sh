#!/bin/sh
# Starts the game window. The first run, and the first run after a source changed, publishes it
# (ReadyToRun, into .build/game); later runs start the published program at once. Options: see README.md.
set -eu
cd "$(dirname "$0")"
out=.build/game
exe=$out/LadderQuiz
changed() {
  [ ! -x "$exe" ] && return 0
  [ -n "$(find src assets Directory.Build.props Directory.Packages.props global.json \
    \( -name bin -o -name obj \) -prune -o -newer "$exe" -print 2>/dev/null | head -n 1)" ]
}
if changed; then
  rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
  echo "Building the game for $rid (once after each change)..." >&2
  dotnet publish src/LadderQuiz.Desktop -c Release -r "${rid:-linux-x64}" --self-contained false \
    -p:PublishReadyToRun=true -o "$out" -nologo -v quiet >&2
  touch "$exe"
fi
exec "$exe" "$@"
