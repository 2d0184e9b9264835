#!/bin/sh
# Installs Tarnwick for this user into ~/.local: the program in lib/tarnwick, the command bin/tarnwick, the menu
# entry share/applications/tarnwick.desktop and its icon. Every file and folder it makes is listed in
# lib/tarnwick/installed, which uninstall.sh follows to remove exactly those. Installing again replaces the
# earlier install. Needs only a POSIX shell and coreutils.
set -eu

if [ -z "${HOME:-}" ]; then echo "install.sh: HOME is not set" >&2; exit 1; fi
here=$(cd "$(dirname "$0")" && pwd)
if [ ! -x "$here/lib/Tarnwick.Desktop" ]; then
  echo "install.sh: no lib/Tarnwick.Desktop beside this script: run it from the unpacked tarball" >&2
  exit 1
fi

prefix=$HOME/.local
lib=$prefix/lib/tarnwick
bin=$prefix/bin
apps=$prefix/share/applications
icons=$prefix/share/icons/hicolor/256x256/apps

if [ -f "$lib/installed" ]; then
  echo "install.sh: replacing the install in $lib"
  sh "$here/uninstall.sh" >/dev/null
fi
for f in "$lib" "$bin/tarnwick" "$apps/tarnwick.desktop" "$icons/tarnwick.png"; do
  if [ -e "$f" ] || [ -L "$f" ]; then
    echo "install.sh: $f is there and not from an install of this game; move it away first" >&2
    exit 1
  fi
done

list=$(mktemp)
trap 'rm -f "$list"' EXIT

# Makes a folder and the missing ones above it, listing each it made (outermost first).
make_dir() {
  d=$1
  made=""
  while [ ! -d "$d" ]; do
    made="$d
$made"
    d=$(dirname "$d")
  done
  mkdir -p "$1"
  printf '%s' "$made" | while IFS= read -r m; do [ -n "$m" ] && printf 'dir %s\n' "$m" >> "$list"; done
  return 0
}

make_dir "$lib"
make_dir "$bin"
make_dir "$apps"
make_dir "$icons"

cp -R "$here/lib/." "$lib/"
cp "$here/uninstall.sh" "$lib/uninstall.sh"
chmod 755 "$lib/uninstall.sh"

ln -s "$lib/Tarnwick.Desktop" "$bin/tarnwick"
printf 'file %s\n' "$bin/tarnwick" >> "$list"

cp "$here/share/tarnwick.png" "$icons/tarnwick.png"
printf 'file %s\n' "$icons/tarnwick.png" >> "$list"

# The entry names the command by its full path: ~/.local/bin is not on every PATH. Quoted as the desktop entry
# format wants when the path has more than plain characters.
exec_path=$bin/tarnwick
case "$exec_path" in
  *[!A-Za-z0-9/._-]*) exec_line="\"$(printf '%s' "$exec_path" | sed 's/[\\"`$]/\\\\&/g; s/%/%%/g')\"" ;;
  *) exec_line=$exec_path ;;
esac
# The replacement's own sed specials (& \ |) escaped.
exec_sed=$(printf '%s' "$exec_line" | sed 's/[&\\|]/\\&/g')
sed "s|@EXEC@|$exec_sed|" "$here/share/tarnwick.desktop.in" > "$apps/tarnwick.desktop"
printf 'file %s\n' "$apps/tarnwick.desktop" >> "$list"

cp "$list" "$lib/installed"
echo "Tarnwick installed: run 'tarnwick' (in $bin) or pick it in the desktop's menu."
echo "To uninstall: $lib/uninstall.sh"
