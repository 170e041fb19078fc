#!/usr/bin/env bash
# The headless game from the process's start, as a player's machine meets it: the game's build, every level's build
# and end page included. Plays LEVELS levels with the bot RUNS times and prints, for each run, the levels' play
# seconds (their "seconds=" fields) over the wall time, then the median and the load.
# Usage: bench/SimBench/from-start.sh [RUNS LEVELS SEED [EXECUTABLE]]   (defaults 7 50 1)
# Without an executable it builds src/Desktop in Release and plays that.
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-7} levels=${2:-50} seed=${3:-1} exe=${4:-}
if [ -z "$exe" ]; then
  dotnet build src/Desktop -c Release -v q -nologo >/dev/null
  exe=src/Desktop/bin/Release/net10.0/StorageRunner
fi
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
ratios=()
for r in $(seq 1 "$runs"); do
  start=$(date +%s.%N)
  "$exe" --headless --autoplay --levels "$levels" --seed "$seed" --data-dir "$out/data$r" > "$out/lines"
  end=$(date +%s.%N)
  play=$(sed -n 's/.* seconds=\([0-9.]*\).*/\1/p' "$out/lines" | awk '{s += $1} END {printf "%.1f", s}')
  ratio=$(awk -v p="$play" -v a="$start" -v b="$end" 'BEGIN {printf "%.0f", p / (b - a)}')
  ratios+=("$ratio")
  echo "run $r: $play s of play in $(awk -v a="$start" -v b="$end" 'BEGIN {printf "%.2f", b - a}') s: ${ratio}x"
done
median=$(printf '%s\n' "${ratios[@]}" | sort -n | awk '{a[NR] = $1} END {print (NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2)}')
echo "runs=$runs levels=$levels seed=$seed median=${median}x load=$(cut -d' ' -f1-3 /proc/loadavg)"
