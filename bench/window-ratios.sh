#!/usr/bin/env bash
# The game's window against a bare Raylib-cs program drawing a comparable frame, side by side on this machine:
# first frame after process start (best of RUNS; the game as built and as packaged, ReadyToRun) and uncapped
# frames per second. The frame rate is compared pair by pair: each game run has a bare run right beside it
# (which goes first alternates), so a change in the shared machine's load hits both sides of a ratio alike;
# the median and the best of the RUNS pair ratios are reported.
# Usage: bench/window-ratios.sh [RUNS] [FRAMES]   (needs xvfb-run; uses Mesa's software renderer like CI)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-3}
frames=${2:-600}
dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/TavroRunner.BareWindow -c Release -v q -nologo >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet publish src/TavroRunner.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$work/r2r" -v q -nologo >/dev/null
game=(dotnet src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner.dll)
packaged=("$work/r2r/tavro-runner")
bare=(dotnet bench/TavroRunner.BareWindow/bin/Release/net10.0/TavroRunner.BareWindow.dll)

# Consent answered beforehand, so the measured frames are the run's and not the first launch's question.
printf 'set int AdConsentChoice 2\n' >"$work/consent.txt"
"${game[@]}" --headless --data-dir "$work/data" --script "$work/consent.txt" >/dev/null 2>&1

in_window() { LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x720x24" "$@" 2>&1; }
first_ms() { sed -n 's/.*first frame \([0-9]*\) ms.*/\1/p'; }
fps() { sed -n 's/.*(\([0-9.]*\) fps).*/\1/p'; }

best_first() { sort -n | head -1; }
median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
best() { sort -g | tail -1; }

game_first=() game_fps=() bare_first=() bare_fps=() packaged_first=() ratios=()
for run in $(seq "$runs"); do
    # Start-up as a player meets it (the title screen), then a run played as fast as the machine draws.
    out=$(in_window "${game[@]}" --data-dir "$work/data" --seed 1 --frames 3)
    game_first+=("$(first_ms <<<"$out")")
    out=$(in_window "${packaged[@]}" --data-dir "$work/data" --seed 1 --frames 3)
    packaged_first+=("$(first_ms <<<"$out")")
    for side in $( ((run % 2)) && echo game bare || echo bare game); do
        if [[ $side == game ]]; then
            out=$(in_window "${game[@]}" --data-dir "$work/data" --seed 1 --scene Gameplay --autoplay --max-fps 0 --frames "$frames")
            game_fps+=("$(fps <<<"$out")")
        else
            out=$(in_window "${bare[@]}" "$frames")
            bare_first+=("$(first_ms <<<"$out")") bare_fps+=("$(fps <<<"$out")")
        fi
    done
    ratios+=("$(python3 -c "print(f'{${game_fps[-1]}/${bare_fps[-1]}:.3f}')")")
    echo "pair $run: game ${game_fps[-1]} fps, bare ${bare_fps[-1]} fps, ratio ${ratios[-1]}" >&2
done

gf=$(printf '%s\n' "${game_first[@]}" | best_first) bf=$(printf '%s\n' "${bare_first[@]}" | best_first)
rf=$(printf '%s\n' "${packaged_first[@]}" | best_first)
gp=$(printf '%s\n' "${game_fps[@]}" | median) bp=$(printf '%s\n' "${bare_fps[@]}" | median)
pair_median=$(printf '%s\n' "${ratios[@]}" | median) pair_best=$(printf '%s\n' "${ratios[@]}" | best)
echo "first frame: game ${gf} ms (ReadyToRun ${rf} ms), bare ${bf} ms, ratio $(python3 -c "print(f'{$gf/$bf:.2f}')") (ReadyToRun $(python3 -c "print(f'{$rf/$bf:.2f}')"); target <= 1.30)"
echo "uncapped:    game ${gp} fps, bare ${bp} fps (medians), ratio $(python3 -c "print(f'{$pair_median:.2f}')") median of ${runs} pairs, $(python3 -c "print(f'{$pair_best:.2f}')") best (target >= 0.95)"
