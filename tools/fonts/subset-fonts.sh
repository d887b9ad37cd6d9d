#!/bin/sh
# Subsets Noto Sans Regular and Bold (Debian's fonts-noto-core) to the characters the game draws:
# Latin, Latin-1, Latin Extended-A, Cyrillic and the punctuation and symbols of the interface.
# Usage: tools/fonts/subset-fonts.sh   (needs fonts-noto-core and python3-fonttools)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
out="$here/../../assets/fonts"
src=/usr/share/fonts/truetype/noto
ranges="U+0020-007E,U+00A0-024F,U+0300-036F,U+0400-045F,U+1E00-1EFF,U+200B,U+2010-2027,U+202F-203A,U+2044,U+2070-209F,U+20AC,U+2116,U+2122,U+2190-2193,U+2212,U+2605,U+2606,U+2713,U+2717"
for style in Regular Bold; do
  /usr/bin/python3 -m fontTools.subset "$src/NotoSans-$style.ttf" --unicodes="$ranges" --layout-features='kern,liga' \
    --no-hinting --desubroutinize --output-file="$out/NotoSans-$style.ttf"
done
# The game checks both fonts against the asset manifest before loading them.
dotnet run --project "$here/../LadderQuiz.AssetManifest" -- "$here/../../assets" fonts/NotoSans-Regular.ttf fonts/NotoSans-Bold.ttf
ls -l "$out"
