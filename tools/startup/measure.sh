#!/usr/bin/env bash
# Launch to the first playable frame, from the default start (boot logos included), over several launches.
# Run from the repository root:  tools/startup/measure.sh [launches]   (default 7)
# Builds Release, then starts the executable that many times on one virtual display (xvfb-run), each time
# until the game scene has been on screen for a moment, and prints every launch and the median and spread of
#  - "in process": the executable's own log line "Scene 'game' on screen S s after launch" (from the
#    process's start time to the end of the first frame that drew the game scene), and
#  - "outside": from just before the launch command to the moment that line reached this script.
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
dll="$root/src/Desktop/bin/Release/net10.0/Quorvale.Desktop.dll"

if [[ "${1:-}" != "--on-display" ]]; then
  launches=${1:-7}
  dotnet build -c Release "$root/src/Desktop" -v quiet -nologo >/dev/null
  results=$(xvfb-run -a -s "-screen 0 1280x1024x24" "$0" --on-display "$launches")
  python3 - "$results" <<'PY'
import statistics, sys
rows = [tuple(map(float, l.split())) for l in sys.argv[1].strip().splitlines() if l.strip()]
for i, (a, b) in enumerate(rows, 1):
    print(f"launch {i}: in process {a:.3f} s, outside {b:.3f} s")
for name, col in (("in process", 0), ("outside", 1)):
    v = sorted(r[col] for r in rows)
    print(f"{name}: median {statistics.median(v):.3f} s, min {v[0]:.3f} s, max {v[-1]:.3f} s, spread {v[-1] - v[0]:.3f} s over {len(v)} launches")
PY
  exit 0
fi

launches=$2
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

for i in $(seq 1 "$launches"); do
  start=$(date +%s.%N)
  # 300 frames: the 2 s of logos and a second of the game; each line is read as it is printed.
  inside="" outside=""
  while IFS= read -r line; do
    if [[ -z "$inside" && "$line" =~ Scene\ \'game\'\ on\ screen\ ([0-9.]+)\ s\ after\ launch ]]; then
      inside=${BASH_REMATCH[1]}
      outside=$(echo "$(date +%s.%N) - $start" | bc -l)
    fi
  done < <(dotnet "$dll" --frames 300 --data-dir "$data" 2>&1)
  printf '%s %s\n' "$inside" "$outside"
done
