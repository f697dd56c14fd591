#!/usr/bin/env bash
# Builds and starts the game; arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh
echo "Building the game (Release); it starts when the build is done…"
exec dotnet run -c Release --project app -- "$@"
