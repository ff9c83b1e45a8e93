#!/usr/bin/env bash
# Runs every test of the solution, non-interactively. Fails when any test fails.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet test Plax.slnx --logger "console;verbosity=normal" "$@"
