#!/usr/bin/env bash
# Installs the game for this user under ~/.local: the game in share/tumblex, a "tumblex" command in bin, the menu
# entry, its icons and its AppStream file. Every file and folder it makes is listed in share/tumblex/installed-files,
# and --uninstall removes exactly those (a folder only once it is empty again). Run it from the unpacked archive,
# or as ~/.local/share/tumblex/install.sh --uninstall.
set -euo pipefail

usage="usage: install.sh [--uninstall]"
case "${1:-}" in
  "") mode=install ;;
  --uninstall) mode=uninstall ;;
  -h|--help) echo "$usage"; exit 0 ;;
  *) echo "$usage" >&2; exit 2 ;;
esac
[ $# -le 1 ] || { echo "$usage" >&2; exit 2; }

[ -n "${HOME:-}" ] && [ -d "$HOME" ] || { echo "install.sh: HOME is not a folder" >&2; exit 1; }
local_dir="$HOME/.local"
game="$local_dir/share/tumblex"
manifest="$game/installed-files"

# Removes what the manifest lists: files and links first, then the folders it made, deepest first, each only if empty.
uninstall() {
  [ -f "$manifest" ] || { echo "install.sh: nothing to uninstall (no $manifest)" >&2; return 1; }
  local lines=() line path i
  mapfile -t lines < "$manifest"
  for line in "${lines[@]}"; do
    path=${line#? }
    # A list edited by hand still cannot reach outside ~/.local.
    case "$path" in "$local_dir" | "$local_dir"/*) ;; *) continue ;; esac
    if [ "${line%% *}" = f ]; then rm -f -- "$path"; fi
  done
  rm -f -- "$manifest"
  # Folders were listed as they were made, each after its parent.
  for ((i = ${#lines[@]} - 1; i >= 0; i--)); do
    line=${lines[i]}
    path=${line#? }
    case "$path" in "$local_dir" | "$local_dir"/*) ;; *) continue ;; esac
    if [ "${line%% *}" = d ]; then rmdir -- "$path" 2>/dev/null || true; fi
  done
}

if [ "$mode" = uninstall ]; then
  uninstall
  echo "Tumblex removed from $local_dir"
  exit 0
fi

source_dir=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
[ -x "$source_dir/Tumblex" ] && [ -d "$source_dir/share" ] ||
  { echo "install.sh: run it from the unpacked game folder (no Tumblex and share/ beside it)" >&2; exit 1; }
[ "$source_dir" != "$game" ] || { echo "install.sh: already installed here; use --uninstall" >&2; exit 1; }
case "$game" in *[\"\`\$\\\|\&%]*) echo "install.sh: cannot write a menu entry for \"$game\"" >&2; exit 1 ;; esac

# What goes where: the game's own files, the desktop's files, the command.
sources=()
targets=()
while IFS= read -r -d '' file; do
  sources+=("$file")
  targets+=("$game/${file#"$source_dir"/}")
done < <(find "$source_dir" -type f -print0 | sort -z)
while IFS= read -r -d '' file; do
  sources+=("$file")
  targets+=("$local_dir/share/${file#"$source_dir"/share/}")
done < <(find "$source_dir/share" -type f -print0 | sort -z)

# A file already there that an earlier install did not put there is someone else's: change nothing.
previous=""
[ -f "$manifest" ] && previous=$(cat "$manifest")
for target in "${targets[@]}" "$local_dir/bin/tumblex"; do
  if { [ -e "$target" ] || [ -L "$target" ]; } && ! grep -qxF "f $target" <<< "$previous"; then
    echo "install.sh: $target exists and is not from an earlier install; move it away and run again" >&2
    exit 1
  fi
done
[ -z "$previous" ] || uninstall

# Each file and folder is listed as soon as it is made, so even an install cut short can be uninstalled.
record() { printf '%s\n' "$1" >> "$manifest"; }
made=()
make_dir() {
  local dir=$1 missing=()
  while [ ! -d "$dir" ]; do
    missing=("$dir" "${missing[@]}")
    dir=$(dirname "$dir")
  done
  for dir in "${missing[@]}"; do
    mkdir -- "$dir"
    if [ -f "$manifest" ]; then record "d $dir"; else made+=("d $dir"); fi
  done
}
make_dir "$game"
: > "$manifest"
[ ${#made[@]} -eq 0 ] || printf '%s\n' "${made[@]}" > "$manifest"

for i in "${!sources[@]}"; do
  target=${targets[i]}
  make_dir "$(dirname "$target")"
  if [ "$target" = "$local_dir/share/applications/tumblex.desktop" ]; then
    # The menu starts the installed game by its full path: ~/.local/bin is not always on a desktop session's PATH.
    sed "s|^Exec=.*|Exec=\"$game/Tumblex\"|" "${sources[i]}" > "$target"
  else
    cp -p -- "${sources[i]}" "$target"
  fi
  record "f $target"
done

make_dir "$local_dir/bin"
ln -s -- "$game/Tumblex" "$local_dir/bin/tumblex"
record "f $local_dir/bin/tumblex"

echo "Tumblex installed in $game: start it from the menu or run $local_dir/bin/tumblex"
echo "remove it with: $game/install.sh --uninstall"
