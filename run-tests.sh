#!/bin/sh
# Installs what the tests need on a fresh Debian or Ubuntu machine (Xvfb, xdotool and PulseAudio for the window tests,
# redis-server for the cluster tests, postgresql for the storage tests, chromium for the operator page), then builds with warnings as errors and runs every test.
set -eu
cd "$(dirname "$0")"

need=""
command -v Xvfb >/dev/null 2>&1 || need="$need xvfb"
command -v redis-server >/dev/null 2>&1 || need="$need redis-server"
command -v xdotool >/dev/null 2>&1 || need="$need xdotool"
command -v pulseaudio >/dev/null 2>&1 || need="$need pulseaudio"
command -v dbus-daemon >/dev/null 2>&1 || need="$need dbus-daemon"
command -v parecord >/dev/null 2>&1 || need="$need pulseaudio-utils"
# PostgreSQL for the storage tests (each starts a private cluster in a temporary folder).
command -v initdb >/dev/null 2>&1 || ls /usr/lib/postgresql/*/bin/initdb >/dev/null 2>&1 || need="$need postgresql"
# Chromium, headless, for the operator page's browser test.
command -v chromium >/dev/null 2>&1 || need="$need chromium"
if [ -n "$need" ]; then
  sudo_cmd=""
  [ "$(id -u)" -eq 0 ] || sudo_cmd="sudo"
  if command -v apt-get >/dev/null 2>&1 && { [ -z "$sudo_cmd" ] || command -v sudo >/dev/null 2>&1; }; then
    echo "Installing:$need"
    if ! { $sudo_cmd apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo_cmd apt-get install -y -qq --no-install-recommends $need >/dev/null; }; then
      echo "error: could not install$need" >&2
      exit 1
    fi
  elif [ "${CI:-}" = "true" ]; then
    echo "error: cannot install$need (no apt-get or no sudo), and under CI every test must run" >&2
    exit 1
  else
    echo "warning: cannot install$need (no apt-get or no sudo); the tests that need them are reported as skipped" >&2
  fi
fi

dotnet build LadderQuiz.slnx -c Release -warnaserror -nologo -v quiet
dotnet test LadderQuiz.slnx -c Release --no-build -nologo "$@"
