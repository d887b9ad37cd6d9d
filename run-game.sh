#!/bin/sh
# Builds and starts the game window. Options: --headless, --data-dir DIR (see README.md).
set -eu
cd "$(dirname "$0")"
exec dotnet run --project src/LadderQuiz.Desktop -c Release -- "$@"
