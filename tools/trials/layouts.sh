#!/usr/bin/env bash
# Builds levels 1-60 from hostile copies of the shipped layout and checks each copy, in
# parallel shards of one process each. Usage: tools/trials/layouts.sh [CASES] [SHARDS] [SEED]
# Every shard prints its figures; the exit status is non-zero if any shard saw a failure.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/../.."
cases=${1:-10000}
shards=${2:-8}
seed=${3:-1}
dotnet build tools/Laneway.Trials -c Release -v quiet -nologo >/dev/null
trials=tools/Laneway.Trials/bin/Release/net10.0/Laneway.Trials.dll
out=$(mktemp -d)
pids=()
for ((i = 0; i < shards; i++)); do
    dotnet "$trials" layouts --cases "$cases" --seed "$seed" --shard "$i/$shards" >"$out/$i.txt" 2>&1 &
    pids+=($!)
done
status=0
for pid in "${pids[@]}"; do
    wait "$pid" || status=1
done
cat "$out"/*.txt
echo "all shards: $(cat "$out"/*.txt | grep -o '^shard [0-9]*/[0-9]*: [0-9]*' | awk '{s += $3} END {print s}') layouts," \
    "$(grep -h 'escaped exceptions' "$out"/*.txt | awk '{s += $3} END {print s}') escaped," \
    "$(grep -h 'cases over 2 s' "$out"/*.txt | awk '{s += $5} END {print s}') over 2 s," \
    "largest peak $(grep -h 'peak working set' "$out"/*.txt | awk '{print $4}' | sort -n | tail -1) MB"
rm -rf "$out"
exit $status
