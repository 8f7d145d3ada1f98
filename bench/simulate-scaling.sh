#!/usr/bin/env bash
# The simulator's scaling: the same plan on one worker and on WORKERS workers, back to back in pairs (the order
# turning from pair to pair, so the shared machine's load hits both sides alike), judged by the CPU time each
# spends per game second as the simulator reports it (coordinator and workers together), which a busy machine
# barely changes. Efficiency is one worker's CPU per game second over WORKERS workers'; 1 means no CPU is lost to
# running in parallel. Reports each pair, then the median with its range, n and the machine's load.
# Usage: bench/simulate-scaling.sh [PAIRS] [WORKERS] [PLAN...]   (defaults 3, 8 and the CI plan)
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-3}
workers=${2:-8}
shift $(( $# < 2 ? $# : 2 ))
plan=("$@")
[ ${#plan[@]} -gt 0 ] || plan=(--runs 120 --skills average)
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
program=src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner

# CPU milliseconds per game second of one simulation of the plan on $1 workers.
cpu_per_game_second() {
    "$program" simulate "${plan[@]}" --workers "$1" --out "$work/report" 2>&1 | tr '\n' ' ' | tr -s ' ' \
        | grep -o '[0-9.]* ms per game second' | grep -o '^[0-9.]*'
}

ratios=()
loads=()
for ((i = 0; i < pairs; i++)); do
    loads+=("$(cut -d' ' -f1 /proc/loadavg)")
    if ((i % 2 == 0)); then one=$(cpu_per_game_second 1); many=$(cpu_per_game_second "$workers")
    else many=$(cpu_per_game_second "$workers"); one=$(cpu_per_game_second 1); fi
    ratio=$(python3 -c "print(f'{$one / $many:.2f}')")
    ratios+=("$ratio")
    echo "pair $((i + 1)): 1 worker $one ms, $workers workers $many ms per game second: efficiency $ratio"
done
python3 - "$workers" "${ratios[*]}" "${loads[*]}" "${plan[*]}" <<'PY'
import statistics, sys
workers, ratios, loads, plan = sys.argv[1], [float(r) for r in sys.argv[2].split()], sys.argv[3].split(), sys.argv[4]
print(f"efficiency at {workers} workers ({plan}): median {statistics.median(ratios):.2f}, range {min(ratios):.2f}–{max(ratios):.2f}, n = {len(ratios)}; load {min(loads)}–{max(loads)} on {__import__('os').cpu_count()} CPUs")
PY
