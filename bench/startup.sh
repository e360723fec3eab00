#!/usr/bin/env bash
# Start-up and headless speed of the release program, each run a whole process, reported with
# `mumo --version` measured in the same run (the runtime's own start) as the baseline. Run by
# hand, not by CI:
#
#   bench/startup.sh                 publishes the program as the README says, then times it
#   bench/startup.sh OTHER/mumo      also times another published program (say, an older build's)
#                                    in the same run, and prints this one's figures over it
#
# The programs' runs are interleaved, round by round and command by command, so a machine whose
# load changes meanwhile weighs on both alike; the figures are medians (RUNS rounds, 10 unless
# set, after one round left out). Figures:
# - first frame shown: the game as a player starts it (`mumo`, its own server starting), as its log
#   says it showed its first frame, counted from the process's start (the kernel's start time, to
#   a hundredth of a second); a build that doesn't say so shows "-".
# - quit at the first frame: the same launch closed (SIGTERM, as the window's close button) while
#   its first frame runs, timed to the process's end: what waiting for its server still costs.
# - a one-frame screenshot of the start menu (window opened, frame drawn and saved, window closed).
# - a headless `play Level002` won with its winning script, and `play Level010` won: its level time
#   over the run's time is the whole process's speed in real time; over the run less a one-frame
#   `play Level010`, the frames' alone.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

dotnet publish src/Desktop -c Release -v quiet -nologo >/dev/null
programs=("$PWD/$(ls -d src/Desktop/bin/Release/net10.0/*/publish | head -n 1)/mumo")
if [ $# -gt 0 ]; then
    programs+=("$(realpath "$1")")
fi

RUNS=${RUNS:-10} LEVELS="$PWD/src/Levels/Content/Levels" python3 - "${programs[@]}" <<'EOF'
import json, os, re, shutil, signal, statistics, subprocess, sys, tempfile, threading, time

programs = sys.argv[1:]
levels = os.environ["LEVELS"]
runs = int(os.environ["RUNS"])
work = tempfile.mkdtemp(prefix="mumo-startup-")
load_at_start = os.getloadavg()[0]
shown_line = re.compile(r"first frame shown ([0-9.]+) s after the process started")
first_frame_update = "play track: Music/menu"

def whole(args):
    start = time.monotonic()
    done = subprocess.run(args, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, check=True)
    return time.monotonic() - start, done.stdout

def window(program, data_dir):
    """The game started as a player starts it, closed while its first frame runs: (first frame shown, whole process)."""
    start = time.monotonic()
    game = subprocess.Popen([program, "--data-dir", data_dir, "--log"], stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    timer = threading.Timer(60, game.kill)
    timer.start()
    shown = None
    for line in game.stderr:
        if first_frame_update in line and game.returncode is None:
            game.send_signal(signal.SIGTERM)
        if (m := shown_line.search(line)) and shown is None:
            shown = float(m.group(1))
    game.wait()
    timer.cancel()
    if game.returncode != 0:
        sys.exit(f"startup: {program} ended with {game.returncode}")
    return shown, time.monotonic() - start

times = [{} for _ in programs]
def note(i, name, seconds):
    times[i].setdefault(name, []).append(seconds)

level_time = None
try:
    for round in range(runs + 1):
        for i, m in enumerate(programs):
            def keep(name, seconds):
                if round > 0 and seconds is not None:
                    note(i, name, seconds)
            keep("version", whole([m, "--version"])[0])
            shown, quit = window(m, f"{work}/game{i}")
            keep("shown", shown)
            keep("quit", quit)
            keep("screenshot", whole([m, "screenshot", "StartScene", "--frames", "1", "--out", f"{work}/first{i}.png"])[0])
            keep("Level002", whole([m, "play", "Level002", "--inputs", f"{levels}/Level002.inputs"])[0])
            keep("Level010 frame", whole([m, "play", "Level010", "--frames", "1"])[0])
            seconds, report = whole([m, "play", "Level010", "--inputs", f"{levels}/Level010.inputs"])
            keep("Level010", seconds)
            if i == 0:
                level_time = json.loads(report)["levelTime"]
finally:
    shutil.rmtree(work, ignore_errors=True)

def figures(i):
    t = lambda name: statistics.median(times[i][name]) if times[i].get(name) else None
    frames = t("Level010") - t("Level010 frame")
    return [
        ("mumo --version (baseline)", t("version"), ""),
        ("first frame shown", t("shown"), "as the game says"),
        ("quit at the first frame", t("quit"), "whole process"),
        ("one-frame screenshot", t("screenshot"), "whole process"),
        ("play Level002 won", t("Level002"), ""),
        ("play Level010 won", t("Level010"), f"{level_time / t('Level010'):.0f}x real time"),
        ("its frames alone", frames, f"{level_time / frames:.0f}x real time"),
    ]

def cell(seconds):
    return "-" if seconds is None else f"{seconds:.3f}"

table = [figures(i) for i in range(len(programs))]
print(f"Medians of {runs} interleaved rounds; load average {load_at_start:.1f} at the start, {os.getloadavg()[0]:.1f} at the end, on {os.cpu_count()} cores; Level010 plays {level_time:.1f} s of game time.")
other = len(programs) > 1
print("| figure | median s | x baseline | note |" + (" other's s | over the other |" if other else ""))
print("|---|---|---|---|" + ("---|---|" if other else ""))
for k, (name, seconds, speed) in enumerate(table[0]):
    ratio = "-" if seconds is None else f"{seconds / table[0][0][1]:.2f}"
    row = f"| {name} | {cell(seconds)} | {ratio} | {speed} |"
    if other:
        theirs = table[1][k][1]
        row += f" {cell(theirs)} | {'-' if seconds is None or theirs is None else f'{seconds / theirs:.2f}'} |"
    print(row)
EOF
