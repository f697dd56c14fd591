#!/usr/bin/env bash
# Builds and starts the game; arguments go to the game (see README).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh
exec dotnet run -c Release --project app -- "$@"
