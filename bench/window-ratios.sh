#!/usr/bin/env bash
# The game's window against a bare Raylib-cs program drawing a comparable frame, side by side on this machine:
# the first frame after process start (the game as built and as packaged, ReadyToRun) and uncapped frames per
# second. Both are compared run by run: each game run has a bare run right beside it (the order turns from one
# round to the next), so a change in the shared machine's load hits both sides of a ratio alike; the median and
# the best of the RUNS ratios are reported.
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

median() { sort -g | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
best() { sort -g | tail -1; }
least() { sort -g | head -1; }
ratio() { python3 -c "print(f'{$1/$2:.3f}')"; }

game_first=() game_fps=() bare_first=() bare_fps=() packaged_first=() first_ratios=() packaged_ratios=() ratios=()
for run in $(seq "$runs"); do
    # Start-up as a player meets it (the title screen), the three programs one after another in a turning order.
    order=(game packaged bare)
    for side in "${order[@]:run%3}" "${order[@]:0:run%3}"; do
        case $side in
        game) game_first+=("$(in_window "${game[@]}" --data-dir "$work/data" --seed 1 --frames 3 | first_ms)") ;;
        packaged) packaged_first+=("$(in_window "${packaged[@]}" --data-dir "$work/data" --seed 1 --frames 3 | first_ms)") ;;
        bare) bare_first+=("$(in_window "${bare[@]}" 3 | first_ms)") ;;
        esac
    done
    first_ratios+=("$(ratio "${game_first[-1]}" "${bare_first[-1]}")")
    packaged_ratios+=("$(ratio "${packaged_first[-1]}" "${bare_first[-1]}")")
    echo "round $run: first frame game ${game_first[-1]} ms, ReadyToRun ${packaged_first[-1]} ms, bare ${bare_first[-1]} ms" >&2

    # Then a run played as fast as the machine draws, beside the bare program drawing as fast.
    for side in $( ((run % 2)) && echo game bare || echo bare game); do
        if [[ $side == game ]]; then
            out=$(in_window "${game[@]}" --data-dir "$work/data" --seed 1 --scene Gameplay --autoplay --max-fps 0 --frames "$frames")
            game_fps+=("$(fps <<<"$out")")
        else
            out=$(in_window "${bare[@]}" "$frames")
            bare_fps+=("$(fps <<<"$out")")
        fi
    done
    ratios+=("$(ratio "${game_fps[-1]}" "${bare_fps[-1]}")")
    echo "round $run: game ${game_fps[-1]} fps, bare ${bare_fps[-1]} fps, ratio ${ratios[-1]}" >&2
done

gf=$(printf '%s\n' "${game_first[@]}" | median) bf=$(printf '%s\n' "${bare_first[@]}" | median)
rf=$(printf '%s\n' "${packaged_first[@]}" | median)
gp=$(printf '%s\n' "${game_fps[@]}" | median) bp=$(printf '%s\n' "${bare_fps[@]}" | median)
two() { python3 -c "print(f'{$1:.2f}')"; }
echo "first frame: game ${gf} ms, ReadyToRun ${rf} ms, bare ${bf} ms (medians); ratio $(two "$(printf '%s\n' "${first_ratios[@]}" | median)") median of ${runs} rounds, $(two "$(printf '%s\n' "${first_ratios[@]}" | least)") best; ReadyToRun $(two "$(printf '%s\n' "${packaged_ratios[@]}" | median)") median, $(two "$(printf '%s\n' "${packaged_ratios[@]}" | least)") best (target <= 1.30)"
echo "uncapped:    game ${gp} fps, bare ${bp} fps (medians); ratio $(two "$(printf '%s\n' "${ratios[@]}" | median)") median of ${runs} rounds, $(two "$(printf '%s\n' "${ratios[@]}" | best)") best (target >= 0.95)"
