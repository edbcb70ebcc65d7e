#!/usr/bin/env bash
# Start-up of the game against a bare window, from the default start, over several launches.
# Run from the repository root:  tools/startup/measure.sh [launches]   (default 7)
#
# Publishes the game as the README says (so with the project's ReadyToRun and tiering settings) and the
# bare app in tools/startup/bare the same way, then on one virtual display (xvfb-run) launches them in
# turn, bare then game, that many times, and prints every launch and the median, spread and ratio of
#  - first frame: the end of the first frame drawn (the boot logos for the game; the bare app opens the
#    window with the game's flags and size, clears one frame and presents it), and
#  - first playable frame (the game only): the end of the first frame that drew the game scene,
# each measured two ways:
#  - "in process": the program's own log line "Scene 'NAME' on screen S s after launch" (from the
#    process's start time, as the kernel records it, to the end of that frame), and
#  - "outside": from just before the launch command to the moment that line reached this script.
# Each launch has a fresh data folder, so the game starts as on a first run (the consent dialog comes
# later, over the game scene). The machine's load average before and after ends the report.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)

if [[ "${1:-}" != "--on-display" ]]; then
  launches=${1:-7}
  out=$(mktemp -d)
  trap 'rm -rf "$out"' EXIT
  dotnet publish "$root/src/Desktop" -c Release -o "$out/game" -v quiet -nologo >/dev/null
  dotnet publish "$root/tools/startup/bare" -c Release -o "$out/bare" -v quiet -nologo >/dev/null
  load_before=$(cut -d' ' -f1-3 /proc/loadavg)
  results=$(xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --on-display "$launches" "$out")
  load_after=$(cut -d' ' -f1-3 /proc/loadavg)
  python3 - "$results" "$load_before" "$load_after" <<'PY'
import statistics, sys
rows = [l.split() for l in sys.argv[1].strip().splitlines() if l.strip()]
series = {}
for i, (bare_in, bare_out, boot_in, boot_out, game_in, game_out) in enumerate(rows, 1):
    print(f"launch {i}: bare {float(bare_in):.3f} s ({float(bare_out):.3f} s outside), "
          f"game first frame {float(boot_in):.3f} s ({float(boot_out):.3f} s), first playable frame {float(game_in):.3f} s ({float(game_out):.3f} s)")
    for key, value in (("bare in", bare_in), ("bare out", bare_out), ("first in", boot_in), ("first out", boot_out),
                       ("playable in", game_in), ("playable out", game_out)):
        series.setdefault(key, []).append(float(value))

def line(name, key):
    v = sorted(series[key])
    print(f"{name}: median {statistics.median(v):.3f} s, min {v[0]:.3f} s, max {v[-1]:.3f} s, spread {v[-1] - v[0]:.3f} s over {len(v)} launches")

for where, label in (("in", "in process"), ("out", "outside")):
    line(f"bare window, first frame, {label}", f"bare {where}")
    line(f"game, first frame, {label}", f"first {where}")
    line(f"game, first playable frame, {label}", f"playable {where}")
    ratio = statistics.median(series[f"first {where}"]) / statistics.median(series[f"bare {where}"])
    print(f"first frame, {label}: game / bare = {ratio:.2f} (medians)")
print(f"load average (1, 5, 15 min): {sys.argv[2]} before, {sys.argv[3]} after")
PY
  exit 0
fi

launches=$2
out=$3
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# Runs a command and prints "S T" for each scene in the names given: S from its log line, T measured here.
timed() {
  local scenes=$1; shift
  local start inside="" outside="" line
  declare -A seen_in=() seen_out=()
  start=$(date +%s.%N)
  while IFS= read -r line; do
    if [[ "$line" =~ Scene\ \'([a-z]+)\'\ on\ screen\ ([0-9.]+)\ s\ after\ launch ]]; then
      local name=${BASH_REMATCH[1]}
      if [[ -z "${seen_in[$name]:-}" ]]; then
        seen_in[$name]=${BASH_REMATCH[2]}
        seen_out[$name]=$(echo "$(date +%s.%N) - $start" | bc -l)
      fi
    fi
  done < <("$@" 2>&1)
  for name in $scenes; do printf '%s %s ' "${seen_in[$name]:-nan}" "${seen_out[$name]:-nan}"; done
}

for i in $(seq 1 "$launches"); do
  rm -rf "$data"/*
  timed bare "$out/bare/Quorvale.StartupBare"
  rm -rf "$data"/*
  # 300 frames: the 2 s of logos and a second of the game.
  timed "boot game" "$out/game/Quorvale.Desktop" --frames 300 --data-dir "$data"
  printf '\n'
done
