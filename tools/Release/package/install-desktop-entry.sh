#!/bin/sh
# Puts Marshfowl into this user's application menu, started from this folder:
#   ./install-desktop-entry.sh           add the entry and the icon
#   ./install-desktop-entry.sh --remove  take them out again
# Run it again after moving the folder.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share="${XDG_DATA_HOME:-$HOME/.local/share}"
entry="$share/applications/marshfowl.desktop"
sizes="16 32 48 64 128 256 512"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/marshfowl.png"; done
  echo "Removed Marshfowl from the application menu."
  exit 0
fi
if [ $# -gt 0 ]; then
  echo "usage: $0 [--remove]" >&2
  exit 2
fi

# The entry's Exec line quotes the path; a few characters would need escapes that menus read differently.
case "$here" in
  *[\"\`\$\\%]*)
    echo "The folder's path ($here) holds one of \" \` \$ \\ %: move the folder elsewhere and run this again." >&2
    exit 1 ;;
esac

for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/marshfowl-$s.png" "$share/icons/hicolor/${s}x${s}/apps/marshfowl.png"
done
mkdir -p "$share/applications"
tmp="$entry.tmp.$$"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s/marshfowl"\n' "$here" ;;
    TryExec=*) ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/marshfowl.desktop" > "$tmp"
mv "$tmp" "$entry"
# Menus that keep a cache pick the icon up sooner; without the tool they find it on their own.
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t -f "$share/icons/hicolor" 2>/dev/null || true; fi
echo "Added Marshfowl to the application menu ($entry)."
