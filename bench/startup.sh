#!/usr/bin/env bash
# Start-up and headless speed of the release program, each run a whole process, timed with
# hyperfine (apt-get install hyperfine) and reported with `mumo --version` measured in the same
# run (the runtime's own start) as the baseline. Run by hand, not by CI:
#
#   bench/startup.sh                 publishes the program as the README says, then times it
#   bench/startup.sh OTHER/mumo      also times another published program (say, an older build's)
#                                    in the same run, and prints this one's figures over it
#
# Figures: launch to first frame (a one-frame screenshot of the start menu: window opened, frame
# drawn and saved, window closed), a headless `play Level002` with its winning script (the
# README's figure), and `play Level010` won (its level time over the run's time is the whole
# process's speed in real time; over the run less a one-frame run, the frames' alone).
set -euo pipefail
cd "$(dirname "$0")/.."

runs=${RUNS:-10}
if ! command -v hyperfine >/dev/null 2>&1; then
    echo "startup: needs hyperfine (apt-get install hyperfine)" >&2
    exit 1
fi
if [ -z "${DISPLAY:-}" ]; then
    exec xvfb-run -a -s "-screen 0 1280x720x24" "$0" "$@"
fi

dotnet publish src/Desktop -c Release -v quiet -nologo >/dev/null
programs=("$PWD/$(ls -d src/Desktop/bin/Release/net10.0/*/publish | head -n 1)/mumo")
if [ $# -gt 0 ]; then
    programs+=("$(realpath "$1")")
fi
levels="$PWD/src/Levels/Content/Levels"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One level's time, read from a play run's report.
level_time() {
    "$1" play Level010 --inputs "$levels/Level010.inputs" | python3 -c 'import json,sys; print(json.load(sys.stdin)["levelTime"])'
}

commands=()
for i in "${!programs[@]}"; do
    m=${programs[$i]}
    commands+=(
        -n "version $i" "$m --version"
        -n "first frame $i" "$m screenshot StartScene --frames 1 --out $work/first$i.png"
        -n "play Level002 $i" "$m play Level002 --inputs $levels/Level002.inputs"
        -n "Level010 first frame $i" "$m play Level010 --frames 1"
        -n "play Level010 $i" "$m play Level010 --inputs $levels/Level010.inputs"
    )
done
hyperfine -N --style basic --warmup 1 --runs "$runs" --export-json "$work/times.json" "${commands[@]}" >&2

python3 - "$work/times.json" "$(level_time "${programs[0]}")" "${#programs[@]}" <<'EOF'
import json, sys

results = json.load(open(sys.argv[1]))["results"]
times = {r["command"]: r["median"] for r in results}
level = float(sys.argv[2])
count = int(sys.argv[3])

def figures(i):
    t = lambda name: times[f"{name} {i}"]
    frames = t("play Level010") - t("Level010 first frame")
    return [
        ("mumo --version (baseline)", t("version"), ""),
        ("launch to first frame", t("first frame"), ""),
        ("play Level002 won", t("play Level002"), ""),
        ("play Level010 won", t("play Level010"), f"{level / t('play Level010'):.0f}x real time"),
        ("its frames alone", frames, f"{level / frames:.0f}x real time"),
    ]

table = [figures(i) for i in range(count)]
print(f"Medians of {len(results[0]['times'])} whole-process runs each; Level010 plays {level:.1f} s of game time.")
print("| figure | median s | x baseline | speed |" + (" other's s | over the other |" if count > 1 else ""))
print("|---|---|---|---|" + ("---|---|" if count > 1 else ""))
for k, (name, seconds, speed) in enumerate(table[0]):
    row = f"| {name} | {seconds:.3f} | {seconds / table[0][0][1]:.2f} | {speed} |"
    if count > 1:
        row += f" {table[1][k][1]:.3f} | {seconds / table[1][k][1]:.2f} |"
    print(row)
EOF
