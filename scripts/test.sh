#!/usr/bin/env bash
# Runs every test. Window tests get a virtual display when there is none.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/deps.sh
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null; then
  # -noreset: the server stays up between the games the window tests start one after another.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test FactoryRescue.sln "$@"
fi
exec dotnet test FactoryRescue.sln "$@"
