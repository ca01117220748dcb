#!/usr/bin/env bash
# Runs the long mixed replay script twice with the same seed and frame time and fails unless both runs
# write the same state reports and the same log (timestamps aside).
# Usage: bash .ci/replay-check.sh path/to/CitySandbox.dll
set -uo pipefail
game="$(realpath "$1")"
script="$(realpath "$(dirname "$0")/../docs/scripts/replay-check.txt")"
work="$(mktemp -d)"
for run in a b; do
  mkdir -p "$work/$run/home" "$work/$run/out/replay"
  ( cd "$work/$run" && CITYSANDBOX_HOME="$work/$run/home" dotnet "$game" --headless --fixed-dt 0.0166 --seed 3 \
      --frames 26000 --script "$script" --dump-state final.json --log game.log >console.txt 2>&1 ) || {
    echo "replay run $run failed"; tail -n 30 "$work/$run/console.txt"; exit 1; }
  sed -E 's/^[0-9:.]+ //' "$work/$run/game.log" >"$work/$run/log.txt"
done
status=0
for f in final.json log.txt $(cd "$work/a" && ls out/replay); do
  [ -f "$work/a/out/replay/$f" ] && a="$work/a/out/replay/$f" b="$work/b/out/replay/$f" || { a="$work/a/$f"; b="$work/b/$f"; }
  if ! cmp -s "$a" "$b"; then echo "replay check: the runs differ in $f"; diff "$a" "$b" | head -n 20; status=1; fi
done
dumps=$(ls "$work/a/out/replay" | wc -l)
if [ "$dumps" -lt 20 ]; then echo "replay check: only $dumps state dumps were written"; status=1; fi
grep -q '"exceptions": 0' "$work/a/final.json" || { echo "replay check: the run raised exceptions"; status=1; }
[ $status -eq 0 ] && echo "replay check: two runs of 26000 frames identical ($dumps state dumps and the log)"
rm -rf "$work"
exit $status
