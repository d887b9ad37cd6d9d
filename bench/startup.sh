#!/bin/sh
# The desktop client beside its floor (bench/LadderQuiz.Floor: a bare raylib window with the game's runtime
# settings and both fonts at the game's atlas size), in interleaved runs under one Xvfb:
#   launch → first pixel, headless start (--frames 1) beside a runtime "hello", resident memory at 10 s,
#   CPU on the idle menu (5 s → 10 s), and the game screen's frame interval p50/p99 (Enter starts a game).
# Usage: bench/startup.sh [runs] [game executable]   (needs Xvfb and xdotool; prints medians and the ratios game / floor)
#   The game is what ./run-game.sh publishes unless another build's executable is given (an older build, to compare).
set -eu
cd "$(dirname "$0")/.."
runs=${1:-5}
# The game as players start it: what ./run-game.sh publishes (ReadyToRun); a build of bin/ where there is none.
if [ -n "${2:-}" ]; then
  game=$2
elif [ -f run-game.sh ] && grep -q ".build/game" run-game.sh; then
  ./run-game.sh --help >/dev/null
  game=.build/game/LadderQuiz
else
  dotnet build src/LadderQuiz.Desktop -c Release -nologo -v quiet >/dev/null
  game=src/LadderQuiz.Desktop/bin/Release/net10.0/LadderQuiz
fi
dotnet build bench/LadderQuiz.Floor -c Release -nologo -v quiet >/dev/null
floor=bench/LadderQuiz.Floor/bin/Release/net10.0/LadderQuiz.Floor
data=$(mktemp -d)
display=:$((200 + $$ % 700))
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$data"' EXIT
sleep 1
export DISPLAY="$display"
ticks=$(getconf CLK_TCK)

now() { date +%s.%N; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
first_pixel() { # program args… → seconds from launch to its "first-frame" line
  start=$(now)
  "$@" 2>/dev/null | awk -v s="$start" '/^first-frame/ { printf "%.3f\n", $2 - s; exit }'
}
rss_cpu() { # program args… → "MB cores" at 10 s (CPU measured from 5 s to 10 s)
  "$@" >/dev/null 2>&1 &
  pid=$!
  sleep 5
  a=$(awk '{ print $14 + $15 }' /proc/$pid/stat)
  sleep 5
  b=$(awk '{ print $14 + $15 }' /proc/$pid/stat)
  rss=$(awk '/VmRSS/ { print $2 / 1024 }' /proc/$pid/status)
  kill $pid 2>/dev/null || true
  wait $pid 2>/dev/null || true
  echo "$rss $(echo "$a $b $ticks" | awk '{ printf "%.2f", ($2 - $1) / $3 / 5 }')"
}

: >"$data/gp"; : >"$data/fp"; : >"$data/gh"; : >"$data/fh"; : >"$data/gm"; : >"$data/fm"; : >"$data/gc"; : >"$data/fc"
for i in $(seq "$runs"); do
  first_pixel "$game" --data-dir "$data/d" --frames 30 --stats >>"$data/gp"
  first_pixel "$floor" 30 >>"$data/fp"
  s=$(now); "$game" --headless --data-dir "$data/d" --frames 1 >/dev/null 2>&1; e=$(now); echo "$e - $s" | bc -l >>"$data/gh"
  s=$(now); "$floor" hello >/dev/null; e=$(now); echo "$e - $s" | bc -l >>"$data/fh"
  set -- $(rss_cpu "$game" --data-dir "$data/d" --frames 900); echo "$1" >>"$data/gm"; echo "$2" >>"$data/gc"
  set -- $(rss_cpu "$floor" 900); echo "$1" >>"$data/fm"; echo "$2" >>"$data/fc"
done

# The game screen: Enter on the menu starts a game; 60 s of frames, intervals from the game's own stats.
"$game" --data-dir "$data/d" --frames 3900 --stats >"$data/play" 2>/dev/null &
pid=$!
sleep 4
xdotool search --sync --name "Ladder Quiz" windowactivate --sync >/dev/null 2>&1 || true
xdotool key Return
wait $pid || true

row() { printf '%-34s %10s %10s %8s\n' "$1" "$2" "$3" "$4"; }
ratio() { echo "$1 $2" | awk '{ printf "%.2f", $1 / $2 }'; }
row "figure (median of $runs)" game floor ratio
gp=$(median <"$data/gp"); fp=$(median <"$data/fp"); row "launch → first pixel (s)" "$gp" "$fp" "$(ratio "$gp" "$fp")"
gh=$(median <"$data/gh"); fh=$(median <"$data/fh"); row "headless --frames 1 / hello (s)" "$(printf %.3f "$gh")" "$(printf %.3f "$fh")" "$(ratio "$gh" "$fh")"
gm=$(median <"$data/gm"); fm=$(median <"$data/fm"); row "resident memory at 10 s (MB)" "$(printf %.1f "$gm")" "$(printf %.1f "$fm")" "$(ratio "$gm" "$fm")"
gc=$(median <"$data/gc"); fc=$(median <"$data/fc"); row "CPU on the idle menu (cores)" "$gc" "$fc" "$(ratio "$gc" "$fc")"
echo "game screen, 60 s: $(grep -o 'frame interval.*ms,' "$data/play" || echo 'no stats line')"
