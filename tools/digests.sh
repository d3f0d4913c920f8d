#!/usr/bin/env bash
# Prints one "NAME state HEX" line per headless run of a fixed set (plain runs, the side scenes, bot runs
# on each difficulty, every scenario script, a few playtest games), so a refactor can show that it left
# the game's behaviour alone: run it before and after and diff the two outputs.
#   bash tools/digests.sh [--quick] > before.txt   (--quick: no playtest games, shorter bot runs)
set -euo pipefail
cd "$(dirname "$0")/.."
quick=0; [ "${1:-}" = "--quick" ] && quick=1
dotnet build -c Release game/Hexhouse.csproj -v q -nologo >/dev/null
dll=$(ls game/bin/Release/net*/Hexhouse.dll | head -n 1)
jobs=$(( $(nproc) > 2 ? $(nproc) / 2 : 1 ))

runs=$(mktemp); trap 'rm -f "$runs"' EXIT
{
  echo "plain-60-s1|--headless --seconds 60 --seed 1"
  echo "plain-30-s2-hard|--headless --seconds 30 --seed 2 --difficulty 2"
  echo "credits-s9|--headless --scene 1 --seed 9"
  echo "trailer-s9|--headless --scene 2 --seed 9"
  b=120; [ $quick = 1 ] && b=40
  for d in 0 1 2; do echo "bot-${b}-s3-d$d|--headless --bot --seconds $b --seed 3 --difficulty $d"; done
  echo "bot-60-s7|--headless --bot --seconds 60 --seed 7"
  for f in tests/scenarios/*.txt; do echo "script-$(basename "$f" .txt)|--headless --seed 1 --script $f"; done
  if [ $quick = 0 ]; then
    for d in 0 1 2; do echo "playtest-s1-d$d|--headless --playtest --seed 1 --difficulty $d"; done
  fi
} > "$runs"

# Each run's last "state" line; a run that fails prints its status instead, so a crash shows in the diff.
while IFS='|' read -r name args; do printf '%s\0%s\0' "$name" "$args"; done < "$runs" |
  xargs -0 -n 2 -P "$jobs" bash -c '
    out=$(dotnet "$0" $2 2>&1); st=$?
    line=$(printf "%s\n" "$out" | grep -E "^state [0-9a-f]+" | tail -n 1)
    printf "%s %s\n" "$1" "${line:-exit $st}"' "$dll" |
  sort
