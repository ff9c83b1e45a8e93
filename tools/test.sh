#!/usr/bin/env bash
# Runs every test of the solution, non-interactively. Fails when any test fails.
# The video tests need ffmpeg and ffprobe (Debian's package ffmpeg): installed here when missing.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

if ! command -v ffmpeg >/dev/null 2>&1 || ! command -v ffprobe >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "Installing ffmpeg for the video tests..."
        export DEBIAN_FRONTEND=noninteractive
        apt-get install -y ffmpeg || { apt-get update && apt-get install -y ffmpeg; } ||
            echo "Installing ffmpeg failed; the video tests will fail until Debian's package ffmpeg is installed." >&2
    else
        echo "The video tests need ffmpeg and ffprobe: install Debian's package with 'sudo apt-get install -y ffmpeg'." >&2
    fi
fi

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test Plax.slnx --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" || status=$?

# One closing line over every test project.
awk '
    /^ +Passed: [0-9]+ *$/ { p += $2 }
    /^ +Failed: [0-9]+ *$/ { f += $2 }
    END { printf "tests: %d passed, %d failed\n", p, f }' "$log"
exit "$status"
