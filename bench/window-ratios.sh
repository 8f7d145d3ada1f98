#!/usr/bin/env bash
# The game's window against the floor: bench/TavroRunner.BareWindow, the least a Raylib-cs program does to show
# a minimal game's frame the way the game draws it (straight into the window: an opaque backdrop over all of
# it, about twenty sprites, a line of text), compiled ahead like the game. Measured on one virtual display with
# Mesa's software renderer, as CI has:
#   - the first frame after the process starts, at the title and with --scene Gameplay, for the build the
#     README's `dotnet run` starts and for the packaged build (packaging/package.sh linux-x64);
#   - uncapped frames a second over FRAMES frames of a run playing itself, the processor time each frame takes
#     (every thread, the software renderer's included) and the peak resident memory of that run;
#   - the methods the runtime compiles in a one-frame title run, and the assemblies it maps beyond the floor's
#     (none of the machine's load reaches those).
# Each figure is PAIRS pairs of runs, the game and the floor back to back, the order turning from pair to pair,
# so the shared machine's load hits both sides of a pair alike. What is reported is the median of the pairs'
# ratios, with their spread (interquartile range and range), n and the machine's load while they ran.
# Usage: bench/window-ratios.sh [PAIRS] [FRAMES]   (defaults 8 and 600; needs Xvfb and python3)
set -euo pipefail
cd "$(dirname "$0")/.."
pairs=${1:-8}
frames=${2:-600}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
packaging/package.sh linux-x64 >/dev/null
dotnet publish bench/TavroRunner.BareWindow -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
    -o "$work/bare" -v q -nologo >/dev/null

exec python3 - "$pairs" "$frames" "$work" <<'PY'
import datetime
import os
import re
import statistics
import subprocess
import sys
import time

pairs, frames, work = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3]
sides = {
    "build": ["src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner"],
    "packaged": ["dist/linux-x64/tavro-runner"],
    "bare": [f"{work}/bare/TavroRunner.BareWindow"],
}
data = f"{work}/data"

# One display for every run, started once, so no run pays for a server starting beside it.
display_pipe = os.pipe()
xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(display_pipe[1]), "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                        pass_fds=[display_pipe[1]], stderr=subprocess.DEVNULL)
os.close(display_pipe[1])
display = ":" + os.read(display_pipe[0], 16).decode().strip()
env = dict(os.environ, DISPLAY=display, LIBGL_ALWAYS_SOFTWARE="1")
env.pop("WAYLAND_DISPLAY", None)

loads = []


def run(command, extra_env=None):
    """Runs one program to its end; returns what it printed, when it started and its peak resident memory in MB."""
    loads.append(os.getloadavg()[0])
    started = time.time()
    process = subprocess.Popen(command, env=dict(env, **(extra_env or {})), stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True)
    output = process.stdout.read()
    _, status, usage = os.wait4(process.pid, 0)
    process.returncode = os.waitstatus_to_exitcode(status)
    if process.returncode != 0:
        sys.exit(f"{' '.join(command)} failed ({process.returncode}):\n{output}")
    return output, started, usage.ru_maxrss / 1024


def measured(command):
    """The program's first frame in ms after it was started, its frame rate and processor time a frame, its peak memory."""
    output, started, rss = run(command)
    first = re.search(r"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3})Z.*first frame", output, re.M)
    if first is None:
        sys.exit(f"{' '.join(command)} printed no first frame:\n{output}")
    at = datetime.datetime.fromisoformat(first.group(1)).replace(tzinfo=datetime.timezone.utc).timestamp()
    rate = re.search(r"\(([0-9.]+) fps, ([0-9.]+) ms processor a frame\)", output)
    return {"first": (at - started) * 1000, "fps": float(rate.group(1)) if rate else None,
            "cpu": float(rate.group(2)) if rate else None, "rss": rss}


def paired(name, game, bare):
    """PAIRS pairs of runs of the game and the floor back to back, the order turning from pair to pair."""
    runs, first_load = [], len(loads)
    for pair in range(pairs):
        ends = (game, bare) if pair % 2 == 0 else (bare, game)
        done = {id(end): measured(end) for end in ends}
        runs.append((done[id(game)], done[id(bare)]))
        print(f"  {name}, pair {pair + 1}: " + ", ".join(f"{k} {runs[-1][0][k]:.1f}/{runs[-1][1][k]:.1f}"
                                                     for k in runs[-1][0] if runs[-1][0][k] is not None), file=sys.stderr)
    return runs, min(loads[first_load:]), max(loads[first_load:])


results = []


def figure(name, unit, target, runs, key):
    (pairs_run, low, high) = runs
    games, bares = [g[key] for g, _ in pairs_run], [b[key] for _, b in pairs_run]
    results.append((name, unit, target, games, bares, [g / b for g, b in zip(games, bares)], low, high))


def spread(values):
    q = statistics.quantiles(values, n=4, method="inclusive") if len(values) > 1 else [values[0]] * 3
    return statistics.median(values), q[0], q[2], min(values), max(values)


try:
    # Consent answered beforehand, so each run shows its scene and not the first launch's question.
    with open(f"{work}/consent.txt", "w") as script:
        script.write("set int AdConsentChoice 2\n")
    subprocess.run(sides["build"] + ["--headless", "--data-dir", data, "--script", f"{work}/consent.txt"], env=env,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)

    title = ["--data-dir", data, "--seed", "1", "--frames", "1"]
    gameplay = title + ["--scene", "Gameplay"]
    uncapped = ["--data-dir", data, "--seed", "1", "--scene", "Gameplay", "--autoplay", "--max-fps", "0", "--frames", str(frames)]
    for build in ("build", "packaged"):
        game = sides[build]
        runs = paired(f"{build} title", game + title, sides["bare"] + ["1"])
        figure(f"{build}: first frame, title", "ms", "<= 1.15", runs, "first")
        runs = paired(f"{build} Gameplay", game + gameplay, sides["bare"] + ["1"])
        figure(f"{build}: first frame, Gameplay", "ms", "<= 1.15", runs, "first")
        runs = paired(f"{build} uncapped", game + uncapped, sides["bare"] + [str(frames)])
        figure(f"{build}: uncapped frame rate", "fps", ">= 1.00", runs, "fps")
        figure(f"{build}: processor time a frame", "ms", "", runs, "cpu")
        figure(f"{build}: peak memory, uncapped run", "MB", "<= 1.15", runs, "rss")

    jitted = {}
    for side, command in (("game", sides["build"] + title), ("packaged", sides["packaged"] + title), ("bare", sides["bare"] + ["1"])):
        listing = f"{work}/jit-{side}.txt"
        run(command, {"DOTNET_JitStdOutFile": listing, "DOTNET_JitDisasmSummary": "1"})
        with open(listing) as lines:
            jitted[side] = sum(1 for line in lines if "JIT compiled" in line)
    def assemblies(command):
        """The assemblies a run maps, read from its memory map until it ends."""
        process = subprocess.Popen(command, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        names = set()
        while process.poll() is None:
            try:
                with open(f"/proc/{process.pid}/maps") as maps:
                    names.update(os.path.basename(line.split()[-1])[:-4] for line in maps if line.rstrip().endswith(".dll"))
            except OSError:
                pass
            time.sleep(0.002)
        return names

    mapped = {"game": assemblies(sides["build"] + title), "bare": assemblies(sides["bare"] + ["1"])}
finally:
    xvfb.terminate()

print(f"\n{pairs} pairs a figure, the median ratio with its interquartile range [and range]; game and floor medians:")
for name, unit, target, games, bares, ratios, low, high in results:
    m, q1, q3, lo, hi = spread(ratios)
    aim = f"  (target {target})" if target else ""
    print(f"{name:38} {m:5.2f}x  IQR {q1:.2f}-{q3:.2f} [{lo:.2f}-{hi:.2f}]  game {statistics.median(games):7.1f} {unit}, floor {statistics.median(bares):7.1f} {unit}, load {low:.1f}-{high:.1f}{aim}")
print(f"methods compiled at run time, one-frame title run: game {jitted['game']}, packaged {jitted['packaged']}, floor {jitted['bare']}")
print(f"assemblies mapped, one-frame title run: game {len(mapped['game'])}, floor {len(mapped['bare'])}; the game's beyond the floor's: "
      + ", ".join(sorted(mapped["game"] - mapped["bare"])))
PY
