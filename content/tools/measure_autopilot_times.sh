#!/bin/bash
# Plays every level with the autopilot (each mode's reference vehicle, seed 12345) and writes the
# finish times, in physics steps, to content/Data/Medals.json, the base of the medal times.
# Run from the repository root after a build; takes a few minutes.
set -euo pipefail
game=src/Game.Desktop/bin/Debug/net10.0/trail-drive.dll
declare -A vehicle=([0]=0 [1]=4 [3]=6 [4]=8 [5]=10)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for mode in 0 1 3 4 5; do
  for level in 0 1 2 3 4 5 6 7 8 9; do
    steps=$(dotnet "$game" --headless --fast --data-dir "$work/$mode-$level" --seed 12345 \
      --start "$mode:$level:${vehicle[$mode]}" --autopilot --quit-after 600 2>&1 \
      | sed -n 's/.*Run finished in \([0-9]*\) steps.*/\1/p')
    [ -n "$steps" ] || { echo "mode $mode level $level did not finish" >&2; exit 1; }
    echo "\"$mode:$level\": $steps"
  done
done | paste -sd, | sed 's/^/{ "AutopilotSteps": { /; s/$/ } }/' | python3 -m json.tool --indent 2 > content/Data/Medals.json
