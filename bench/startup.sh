#!/usr/bin/env bash
# Start-up to the first drawn frame: the published build (./publish.sh first) against `dotnet run` of the Release
# build, in turns in the same run. Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24" bench/startup.sh [ROUNDS]
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=${1:-5}
published=publish/linux-x64/Tumblex
[ -x "$published" ] || { echo "startup: no published build; run ./publish.sh first" >&2; exit 2; }
dotnet build src/Tumblex -c Release --nologo -v q > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export XDG_CONFIG_HOME="$work" XDG_STATE_HOME="$work"

# Seconds from launch until the first frame's picture is on disk.
first_frame() {
  local shot="$work/shot.png" start end
  rm -f "$shot"
  start=$(date +%s.%N)
  "$@" --screenshot "$shot" --frames 1 > /dev/null 2>&1 &
  local pid=$!
  while [ ! -s "$shot" ] && kill -0 "$pid" 2> /dev/null; do sleep 0.005; done
  end=$(date +%s.%N)
  wait "$pid"
  echo "$end - $start" | bc
}

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

: > "$work/published" ; : > "$work/run"
for _ in $(seq "$rounds"); do
  first_frame "$published" >> "$work/published"
  first_frame dotnet run --project src/Tumblex -c Release --no-build -- >> "$work/run"
done
p=$(median < "$work/published")
r=$(median < "$work/run")
echo "startup published build: median $p s to the first drawn frame over $rounds runs"
echo "startup dotnet run -c Release: median $r s over $rounds runs"
echo "startup ratio published / dotnet run: $(echo "scale=2; $p / $r" | bc)"
