#!/bin/sh
# Installs Akkhor from this folder (the published game).
#
#   ./install.sh                      for this user: the program in ~/.local/lib/akkhor, the command
#                                     ~/.local/bin/akkhor, the menu entry and icons under ~/.local/share
#   sudo ./install.sh --system        for everyone: /opt/akkhor, /usr/local/bin/akkhor and the menu
#                                     entry and icons under /usr/local/share
#   ./install.sh --uninstall [--system]
#
# The player's progress and settings (~/.local/share/akkhor, ~/.config/akkhor) are never touched.
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
mode=user
action=install
for arg in "$@"; do
  case $arg in
    --system) mode=system ;;
    --uninstall) action=uninstall ;;
    -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown option $arg (see --help)" >&2; exit 2 ;;
  esac
done

if [ $mode = system ]; then
  program=/opt/akkhor
  bin=/usr/local/bin
  share=/usr/local/share
else
  home=${HOME:?HOME is not set}
  program="$home/.local/lib/akkhor"
  bin="$home/.local/bin"
  share="${XDG_DATA_HOME:-$home/.local/share}"
fi
case $share in /*) ;; *) echo "install.sh: XDG_DATA_HOME must be an absolute path" >&2; exit 2 ;; esac

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$share/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t -f "$share/icons/hicolor" 2>/dev/null || true
}

remove_installed() {
  # only a folder that holds an installed Akkhor is removed
  if [ -f "$program/akkhor" ] && [ -d "$program/content" ]; then rm -rf -- "$program"; fi
  if [ -L "$bin/akkhor" ]; then rm -f -- "$bin/akkhor"; fi
  rm -f -- "$share/applications/akkhor.desktop"
  for icon in "$share"/icons/hicolor/*/apps/akkhor.png "$share"/icons/hicolor/scalable/apps/akkhor.svg; do
    [ -e "$icon" ] && rm -f -- "$icon"
  done
  return 0
}

if [ $action = uninstall ]; then
  remove_installed
  refresh_menus
  echo "Akkhor removed from $program (the player's progress in ~/.local/share/akkhor stays)."
  exit 0
fi

[ -x "$here/akkhor" ] && [ -d "$here/content" ] || { echo "install.sh: run me from the published game folder" >&2; exit 1; }
if [ "$here" = "$program" ]; then echo "install.sh: already installed here" >&2; exit 1; fi

remove_installed
mkdir -p "$program" "$bin" "$share/applications"
# the program, without the desktop files that go elsewhere
(cd "$here" && tar -cf - --exclude=./share --exclude=./install.sh .) | (cd "$program" && tar -xf -)
cp "$here/install.sh" "$program/install.sh"
ln -s "$program/akkhor" "$bin/akkhor"

sed -e "s|^Exec=.*|Exec=$program/akkhor|" -e "s|^TryExec=.*|TryExec=$program/akkhor|" \
  "$here/share/applications/akkhor.desktop" > "$share/applications/akkhor.desktop"
(cd "$here/share" && find icons -name 'akkhor.*' -type f) | while read -r icon; do
  mkdir -p "$share/$(dirname "$icon")"
  cp "$here/share/$icon" "$share/$icon"
done
refresh_menus

echo "Akkhor installed in $program; start it from the menu or with $bin/akkhor."
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the menu entry works all the same.)" ;; esac
