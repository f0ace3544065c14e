#!/usr/bin/env bash
# The climb: for each big level and each of the human and casual bots, every seed plays headless from the big
# level's first level, retrying as the game does, until the big level is passed or 20 tries are spent.
# One line per big level and bot, and a summary per bot (bench/climb-tally.awk). Runs in parallel processes,
# one per big level, bot and seed, the longest first: JOBS of them at once (default: the machine's cores), each on
# THREADS cores (default 2), BOTS the bots (default: human casual).
#   bench/climb.sh [SEEDS] [BIG...]      # SEEDS default 10; BIG: only these big levels (1 = the first)
set -euo pipefail
cd "$(dirname "$0")/.."
seeds=${1:-10}
shift || true
limit=20
size=3
dotnet build src/Tumblex -c Release --nologo -v q > /dev/null
levels=$(grep -c '^    "' src/Tumblex/assets/shapes/_names.json)
bigs=("$@")
[ ${#bigs[@]} -eq 0 ] && bigs=($(seq 1 $(((levels + size - 1) / size))))
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One seed of one bot on one big level: its level lines, up to the pass or the last try; the game is stopped there.
climb() {
  local bot=$1 big=$2 seed=$3 first=$((($2 - 1) * size)) out="$work/$1.$2.$3"
  echo "climb $bot $big seed $seed" > "$out"
  { src/Tumblex/bin/Release/net10.0/Tumblex --headless --autoplay "$bot" --level "$first" --count $((limit * size)) \
      --seed $((seed * 1000 + big)) 2> /dev/null & echo $! > "$out.pid"; wait; } |
    { # Line by line, so the game stops at the pass: awk may read a pipe in blocks, and the game plays on meanwhile.
      local line row=0 lost=0
      while IFS= read -r line; do
        [[ $line == level* ]] || continue
        echo "$line" >> "$out"
        if [[ $line == *" lost "* ]]; then row=0; ((++lost == limit)) && break
        elif [[ $line == *" won "* ]]; then ((++row == size)) && break
        else break; fi
      done; kill "$(cat "$out.pid")" 2> /dev/null || true; }
  rm -f "$out.pid"
}
export -f climb
# Many games at once: each sees THREADS cores, or their worker threads crowd each other out.
export work size limit DOTNET_PROCESSOR_COUNT=${THREADS:-2}
# The last big level first, so no long game starts last while the other cores stand idle: the last big level's giants
# take the longest, the first big levels' small models the least.
for big in $(printf '%s\n' "${bigs[@]}" | sort -rn); do for bot in ${BOTS:-human casual}; do for ((s = 1; s <= seeds; s++)); do
  echo "$bot $big $s"; done; done; done | xargs -P "${JOBS:-$(nproc)}" -n 3 bash -c 'climb "$0" "$1" "$2"'
files=()
for bot in ${BOTS:-human casual}; do for big in "${bigs[@]}"; do for ((s = 1; s <= seeds; s++)); do files+=("$work/$bot.$big.$s"); done; done; done
awk -v size="$size" -v limit="$limit" -v total=$(((levels + size - 1) / size)) -f bench/climb-tally.awk "${files[@]}"
