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

# Each test project writes its own result file; the closing count comes from those, since the
# projects' console output interleaves. The console shows the failures and each project's summary.
# The result files stay in TestResults/ (ignored by git) for the user to open; each run replaces them.
results="$PWD/TestResults"
rm -f "$results"/*.trx
mkdir -p "$results"
status=0
dotnet test Plax.slnx --logger "console;verbosity=minimal" --logger trx --results-directory "$results" "$@" 2>&1 || status=$?

shopt -s nullglob
files=("$results"/*.trx)
projects=$(grep -c '<Project Path="tests/[^"]*\.Tests\.csproj"' Plax.slnx)
if [ "${#files[@]}" -ne "$projects" ]; then
    echo "tests: ${#files[@]} result files for $projects test projects: a test run did not finish" >&2
    status=1
fi
# One closing line over every test project.
passed=0
failed=0
for f in "${files[@]}"; do
    counters=$(grep -o '<Counters [^>]*>' "$f")
    passed=$((passed + $(sed -E 's/.* passed="([0-9]+)".*/\1/' <<<"$counters")))
    failed=$((failed + $(sed -E 's/.* failed="([0-9]+)".*/\1/' <<<"$counters")))
done
echo "tests: $passed passed, $failed failed"
exit "$status"
