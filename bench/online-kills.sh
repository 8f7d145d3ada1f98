#!/usr/bin/env bash
# Kills the real game, headless, at random moments while it plays run after run against a real score server, then
# lets one last launch send what waits, and checks from the two databases that nothing was lost or doubled: every
# run the local board holds is on the server once (the outbox and the local board are one transaction), and the
# install is one player however many launches were killed while it registered.
# A second part makes INSTALLS fresh installs whose first launch is killed around its first registration, each
# then launched again: the server must hold one player per install.
# Usage: bench/online-kills.sh [LAUNCHES] [INSTALLS] [GAME]   (defaults 60, 25 and the Release build; needs python3)
#   GAME: a tavro-runner to test instead (another build, to compare).
set -euo pipefail
cd "$(dirname "$0")/.."
launches=${1:-60}
installs=${2:-25}
game=${3:-src/TavroRunner.Desktop/bin/Release/net10.0/tavro-runner}
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

dotnet build src/TavroRunner.Desktop -c Release -v q -nologo >/dev/null
dotnet build src/TavroRunner.Scores -c Release -v q -nologo >/dev/null

exec python3 - "$launches" "$installs" "$game" "$work" <<'PY'
import os
import random
import signal
import socket
import sqlite3
import subprocess
import sys
import time
import urllib.request

launches, installs, game, work = int(sys.argv[1]), int(sys.argv[2]), sys.argv[3], sys.argv[4]
data, scores = os.path.join(work, "game"), os.path.join(work, "scores")
os.makedirs(data)
os.makedirs(scores)

with socket.socket() as probe:
    probe.bind(("127.0.0.1", 0))
    port = probe.getsockname()[1]
server = subprocess.Popen(
    ["dotnet", "src/TavroRunner.Scores/bin/Release/net10.0/TavroRunner.Scores.dll", f"--Urls=http://127.0.0.1:{port}",
     f"--Scores:DataDirectory={scores}", "--Scores:AddressRegistrationsPerHour=100000", "--Scores:AddressRequestsPerMinute=100000",
     "--Scores:PlayerRequestsPerMinute=100000"],
    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
for _ in range(100):
    try:
        urllib.request.urlopen(f"http://127.0.0.1:{port}/readyz", timeout=1)
        break
    except OSError:
        time.sleep(0.2)

with open(os.path.join(data, "services.json"), "w") as f:
    f.write(f'{{"scoreServer": "http://127.0.0.1:{port}/"}}')

# Run after run, each ended by the first obstacle and declined: a game over, and a local and an online report,
# every few milliseconds of real time.
script = os.path.join(work, "runs.txt")
with open(script, "w") as f:
    f.write("set int AdConsentChoice 2\nload Gameplay\npress\nwait 10\nclick closeReviveBtn\nframes 1\n")
    f.write("click NewGame\nwait 10\nclick closeReviveBtn\nframes 1\n" * 200)
idle = os.path.join(work, "idle.txt")
with open(idle, "w") as f:
    f.write("load MainMenu\nwait 86400\n")

def play(seconds, folder=data):
    process = subprocess.Popen([game, "--headless", "--data-dir", folder, "--script", script], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        process.wait(seconds)
        return False
    except subprocess.TimeoutExpired:
        process.send_signal(signal.SIGKILL)
        process.wait()
        return True

dice = random.Random(20)
kills = sum(play(dice.uniform(0.1, 1.0)) for _ in range(launches))

def count(path, sql):
    with sqlite3.connect(f"file:{path}?mode=ro", uri=True) as db:
        return db.execute(sql).fetchone()[0]

services = os.path.join(data, "game-services.db")
def waiting():
    outbox = "outbox" if count(services, "SELECT COUNT(*) FROM sqlite_master WHERE name = 'outbox'") else None
    legacy = os.path.join(data, "score-outbox.db")
    return count(services, f"SELECT COUNT(*) FROM {outbox}") if outbox else count(legacy, "SELECT COUNT(*) FROM pending")

# One last launch, on the title screen, lives until everything waiting has been sent (or a minute has passed).
local_before_drain = count(services, "SELECT COUNT(*) FROM scores")
drain = subprocess.Popen([game, "--headless", "--data-dir", data, "--script", idle], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
deadline = time.time() + 60
time.sleep(2)
while time.time() < deadline and waiting() > 0:
    time.sleep(0.5)
drain.send_signal(signal.SIGKILL)
drain.wait()

local = count(services, "SELECT COUNT(*) FROM scores")
left = waiting()
database = os.path.join(scores, "scores.db")
online = count(database, "SELECT COUNT(*) FROM runs")
players = count(database, "SELECT COUNT(*) FROM players")

# Fresh installs, each first launch killed about when its first run is reported and it registers.
cut = 0
for n in range(installs):
    folder = os.path.join(work, f"install-{n}")
    os.makedirs(folder)
    with open(os.path.join(folder, "services.json"), "w") as f:
        f.write(f'{{"scoreServer": "http://127.0.0.1:{port}/"}}')
    cut += play(dice.uniform(0.3, 0.8), folder)
    play(3, folder)
everyone = count(database, "SELECT COUNT(*) FROM players")
server.terminate()
server.wait()
load = os.getloadavg()[0]
print(f"{launches} launches of up to 201 runs each, {kills} killed with SIGKILL 0.1 to 1 s after start, then one that sent what waited "
      f"(load average {load:.1f})")
print(f"runs on the local board: {local} ({local_before_drain} before the last launch)")
print(f"runs on the server: {online}; still waiting in the outbox: {left}")
print(f"players on the server: {players}")
print(f"{installs} fresh installs, {cut} first launches killed 0.3 to 0.8 s after start, each launched again: {everyone - players} player(s)")
lost = local - online - left
good = lost == 0 and players == 1 and everyone - players == installs
print("no run lost or doubled, one player per install" if good else f"LOST {lost} run(s); {players} player(s) for one install, {everyone - players} for {installs}")
sys.exit(0 if good else 1)
PY
