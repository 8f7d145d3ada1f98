#!/usr/bin/env bash
# The balance check both ways: the game as it is must pass, and the same plan with one shape that seven
# characters share drawn half again as tall must fail it. About a million game seconds in all.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
simulate() { dotnet run --project src/TavroRunner.Desktop -c Release --no-build -- simulate --runs 240 --skills novice --check --workers 4 "$@"; }

simulate --out "$out/as-is"
status=0
simulate --out "$out/taller" --rules checks/rules/taller-lanterns.json || status=$?
if [ "$status" -ne 3 ]; then
    echo "balance check: lanterns half again as tall were not found unfair (exit $status)" >&2
    exit 1
fi
echo "balance check: the game passes, and taller lanterns are found"
