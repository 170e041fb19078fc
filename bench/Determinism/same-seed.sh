#!/usr/bin/env bash
# Plays each seed several times, in parallel processes, and counts the seeds whose runs printed different lines.
# Usage: bench/Determinism/same-seed.sh [FIRST_SEED LAST_SEED RUNS LEVELS [EXECUTABLE]]   (defaults 1 100 4 50)
# Without an executable it builds src/Desktop in Release and plays that.
set -euo pipefail
cd "$(dirname "$0")/../.."
first=${1:-1} last=${2:-100} runs=${3:-4} levels=${4:-50} exe=${5:-}
if [ -z "$exe" ]; then
  dotnet build src/Desktop -c Release -v q -nologo >/dev/null
  exe=src/Desktop/bin/Release/net10.0/StorageRunner
fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
jobs=$(( $(nproc) > 2 ? $(nproc) - 2 : 1 ))
play='d=$(mktemp -d); "$0" --headless --autoplay --levels "$1" --seed "$3" --data-dir "$d" > "$2/$3.$4"; rm -rf "$d"'
for s in $(seq "$first" "$last"); do for r in $(seq 1 "$runs"); do echo "$s $r"; done; done |
  xargs -P "$jobs" -n 2 sh -c "$play" "$exe" "$levels" "$out"
differ=0
for s in $(seq "$first" "$last"); do
  n=$(for f in "$out/$s".*; do md5sum < "$f"; done | sort -u | wc -l)
  if [ "$n" -ne 1 ]; then differ=$((differ + 1)); echo "seed $s: $n different outputs in $runs runs"; fi
done
echo "seeds=$((last - first + 1)) runs=$runs levels=$levels differing=$differ"
