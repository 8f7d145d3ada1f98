#!/usr/bin/env bash
# The game's window against a bare Raylib-cs program drawing a comparable frame, side by side on this machine:
# first frame after process start (best of RUNS) and uncapped frames per second (best of RUNS), and the ratios.
# Usage: bench/window-ratios.sh [RUNS] [FRAMES]   (needs xvfb-run; uses Mesa's software renderer like CI)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
frames=${2:-600}
dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/TavroRunner.BareWindow -c Release -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
game=(dotnet src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner.dll)
bare=(dotnet bench/TavroRunner.BareWindow/bin/Release/net10.0/TavroRunner.BareWindow.dll)

# Consent answered beforehand, so the measured frames are the run's and not the first launch's question.
printf 'set int AdConsentChoice 2\n' >"$work/consent.txt"
"${game[@]}" --headless --data-dir "$work/data" --script "$work/consent.txt" >/dev/null 2>&1

in_window() { LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "$@" 2>&1; }
first_ms() { sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p'; }
fps() { sed -n 's/.*(\([0-9.]*\) fps).*/\1/p'; }

best_first() { sort -n | head -1; }
best_fps() { sort -g | tail -1; }

game_first=() game_fps=() bare_first=() bare_fps=()
for _ in $(seq "$runs"); do
    out=$(in_window "${game[@]}" --data-dir "$work/data" --seed 1 --scene Gameplay --autoplay --max-fps 0 --frames "$frames")
    game_first+=("$(first_ms <<<"$out")") game_fps+=("$(fps <<<"$out")")
    out=$(in_window "${bare[@]}" "$frames")
    bare_first+=("$(first_ms <<<"$out")") bare_fps+=("$(fps <<<"$out")")
done

gf=$(printf '%s\n' "${game_first[@]}" | best_first) bf=$(printf '%s\n' "${bare_first[@]}" | best_first)
gp=$(printf '%s\n' "${game_fps[@]}" | best_fps) bp=$(printf '%s\n' "${bare_fps[@]}" | best_fps)
echo "first frame: game ${gf} ms, bare ${bf} ms, ratio $(python3 -c "print(f'{$gf/$bf:.2f}')") (target <= 1.30)"
echo "uncapped:    game ${gp} fps, bare ${bp} fps, ratio $(python3 -c "print(f'{$gp/$bp:.2f}')") (target >= 0.95)"
