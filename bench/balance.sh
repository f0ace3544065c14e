#!/usr/bin/env bash
# The three bots over every big level, each big level from its first small level with ten balls (--level),
# as a Markdown table of balls per level ("lost" where the ten ran out). Each big level has a seed of its own,
# SEED·100 + its first level, so the bots' timing errors differ from one big level to the next. The sharp bot
# also plays four more seeds (SEED+1 to SEED+4), for its rate of landing the perfect marker. Headless; ~20 min.
#   bench/balance.sh [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
seed=${1:-1}
runs=5
dotnet build src/Tumblex -c Release --nologo -v q > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
levels=$(grep -c '^    "' src/Tumblex/assets/shapes/_names.json)

play() { # skill, first level, seed: the lines of one big level, up to its end or its loss
  dotnet run --project src/Tumblex -c Release --no-build -- --headless --autoplay "$1" --level "$2" --count 3 \
    --seed $(($3 * 100 + $2)) 2> /dev/null | awk '/^level/ { print; if ($0 ~ / lost /) exit }'
}
run() { # skill, seed, file
  for ((first = 0; first < levels; first += 3)); do play "$1" "$first" "$2"; done > "$work/$3"
}

run best "$seed" best &
run casual "$seed" casual &
for ((k = 0; k < runs; k++)); do run sharp $((seed + k)) "sharp.$k" & done
wait
cp "$work/sharp.0" "$work/sharp"

row() { awk -v i="$i" '$1 == "level" && $2 == i && !seen++ { print }' "$work/$1"; }
cell() { # balls, or "lost", or "-" when the big level was lost before it
  local line; line=$(row "$1")
  [ -z "$line" ] && { echo "-"; return; }
  local balls; balls=$(awk '{ print $5 }' <<< "$line")
  if grep -q " lost " <<< "$line"; then echo "lost ($balls)"; else echo "$balls"; fi
}
landed() { # the sharp bot's landings on the marker over its runs: landed/tried
  for ((k = 0; k < runs; k++)); do row "sharp.$k"; done | awk '{ split($7, p, "/"); l += p[1]; t += p[2] } END { print l "/" t }'
}

echo "| level | name | best | sharp (perfect landed/tried) | casual | perfect over $runs sharp runs |"
echo "|---:|---|---:|---:|---:|---:|"
for ((i = 0; i < levels; i++)); do
  name=$(row best | awk '{ print $3 }')
  perfect=$(row sharp | awk '{ print $7 }')
  echo "| $i | $name | $(cell best) | $(cell sharp) ($perfect) | $(cell casual) | $(landed) |"
done
for skill in best sharp casual; do
  won=$(grep -c ' won ' "$work/$skill" || true)
  balls=$(awk '{ s += $5 } END { print s }' "$work/$skill")
  echo "$skill: $won of $levels levels won, $balls balls"
done
cat "$work"/sharp.* | awk -v runs="$runs" '{ split($7, p, "/"); l += p[1]; t += p[2] }
  END { printf "sharp perfect marker: %d landed of %d tried over %d runs (%.0f %%)\n", l, t, runs, t ? 100 * l / t : 0 }'
