#!/bin/sh
# Adds Hazelpop to the desktop's menu for this user: the menu entry points at this folder's
# hazelpop, so keep the folder where it is (run this again after moving it).
#   ./install.sh              add the menu entry, the icons and the software-centre description
#   ./install.sh --uninstall  take them away again (progress in the data folder stays)
set -eu
here=$(cd "$(dirname "$0")" && pwd)
share=${XDG_DATA_HOME:-$HOME/.local/share}
case "$share" in /*) ;; *) share=$HOME/.local/share ;; esac
id=org.hazelpop.Hazelpop
sizes="16 24 32 48 64 128 256 512"

if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$share/applications/$id.desktop" "$share/metainfo/$id.metainfo.xml"
  for s in $sizes; do rm -f "$share/icons/hicolor/${s}x${s}/apps/$id.png"; done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
  echo "Hazelpop is gone from the menu. Delete this folder to remove the game; your progress is in $share/hazelpop."
  exit 0
fi
if [ $# -gt 0 ]; then echo "usage: $0 [--uninstall]" >&2; exit 2; fi

mkdir -p "$share/applications" "$share/metainfo"
for s in $sizes; do
  mkdir -p "$share/icons/hicolor/${s}x${s}/apps"
  cp "$here/icons/hicolor/${s}x${s}/apps/$id.png" "$share/icons/hicolor/${s}x${s}/apps/$id.png"
done
cp "$here/$id.metainfo.xml" "$share/metainfo/$id.metainfo.xml"
# Exec takes the path in double quotes, with the desktop-entry escapes for " ` $ and \.
exe=$(printf '%s' "$here/hazelpop" | sed -e 's/[\\"`$]/\\\\&/g')
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf 'Exec="%s"\n' "$exe" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/$id.desktop" > "$share/applications/$id.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" || true
echo "Hazelpop is in the menu (games). ./install.sh --uninstall takes it out again."
