#!/bin/sh
# Removes the install that install.sh made in ~/.local: the files and folders it listed in
# ~/.local/lib/tarnwick/installed, and nothing else. A listed folder goes only when it is empty; saved progress
# (~/.local/share/Tarnwick) and settings are the player's and stay.
set -eu

if [ -z "${HOME:-}" ]; then echo "uninstall.sh: HOME is not set" >&2; exit 1; fi
lib=$HOME/.local/lib/tarnwick
list=$lib/installed
if [ ! -f "$list" ]; then
  echo "uninstall.sh: Tarnwick is not installed in $HOME/.local (no $list)" >&2
  exit 1
fi

while IFS= read -r line; do
  case $line in
    "file "*) rm -f "${line#file }" ;;
  esac
done < "$list"
# Innermost folder first, read before the list goes with the program's folder.
dirs=$(sed -n 's/^dir //p' "$list" | sed -n '1!G;h;$p')
rm -rf "$lib"
printf '%s\n' "$dirs" | while IFS= read -r d; do
  if [ -n "$d" ] && [ -d "$d" ]; then rmdir "$d" 2>/dev/null || true; fi
done
echo "Tarnwick uninstalled; saved progress in ${XDG_DATA_HOME:-$HOME/.local/share}/Tarnwick is kept."
