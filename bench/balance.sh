#!/usr/bin/env bash
# The three bots over every big level, each big level from its first small level with ten balls (--level),
# as a Markdown table of balls per level ("lost" where the ten ran out). Headless; a few minutes.
#   bench/balance.sh [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
seed=${1:-1}
dotnet build src/Tumblex -c Release --nologo -v q > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
levels=$(grep -c '^    "' src/Tumblex/assets/shapes/_names.json)

play() { # skill, first level: the lines of one big level, up to its end or its loss
  dotnet run --project src/Tumblex -c Release --no-build -- --headless --autoplay "$1" --level "$2" --count 3 --seed "$seed" 2> /dev/null \
    | awk '/^level/ { print; if ($0 ~ / lost /) exit }'
}

for skill in best sharp casual; do
  (for ((first = 0; first < levels; first += 3)); do play "$skill" "$first"; done > "$work/$skill") &
done
wait

echo "| level | name | best | sharp (perfect landed/tried) | casual |"
echo "|---:|---|---:|---:|---:|"
for ((i = 0; i < levels; i++)); do
  row() { awk -v i="$i" '$1 == "level" && $2 == i && !seen++ { print }' "$work/$1"; }
  cell() { # balls, or "lost", or "-" when the big level was lost before it
    local line; line=$(row "$1")
    [ -z "$line" ] && { echo "-"; return; }
    local balls; balls=$(awk '{ print $5 }' <<< "$line")
    if grep -q " lost " <<< "$line"; then echo "lost ($balls)"; else echo "$balls"; fi
  }
  name=$(row best | awk '{ print $3 }')
  perfect=$(row sharp | awk '{ print $7 }')
  echo "| $i | $name | $(cell best) | $(cell sharp) ($perfect) | $(cell casual) |"
done
for skill in best sharp casual; do
  won=$(grep -c ' won ' "$work/$skill" || true)
  balls=$(awk '{ s += $5 } END { print s }' "$work/$skill")
  echo "$skill: $won of $levels levels won, $balls balls"
done
