#!/usr/bin/env bash
# Starts the game N times in a row under plain xvfb-run (its own server on :99, default screen),
# each for 30 frames, and counts how the runs ended. Usage: scripts/xvfb-starts.sh [N] [DLL]
set -uo pipefail
cd "$(dirname "$0")/.."
n=${1:-100}
dll=${2:-app/bin/Release/net10.0/factory-rescue.dll}
[ -f "$dll" ] || { echo "Build first: dotnet build app -c Release" >&2; exit 1; }
out=$(mktemp -d)
for i in $(seq 1 "$n"); do
  # The previous run's server may still be letting go of its display.
  while [ -e /tmp/.X99-lock ]; do sleep 0.1; done
  xvfb-run dotnet "$dll" --frames 30 --prefs "$out/prefs.json" >"$out/run$i.log" 2>&1
  echo "rc=$?" >>"$out/run$i.log"
done
echo "exit codes:"; grep -h '^rc=' "$out"/run*.log | sort | uniq -c
echo "crashed (segfault or display lost): $(grep -lE 'Segmentation|SIGSEGV|Failed to open display' "$out"/run*.log | wc -l)"
echo "ran all 30 frames: $(grep -l 'Window closed after 30 frames' "$out"/run*.log | wc -l) of $n"
echo "logs: $out"
