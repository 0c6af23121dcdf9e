#!/bin/sh
# Adds Trail Drive to the desktop's application menu for this user, running it from the folder
# this script is in: ./install-desktop-entry.sh (run it again after moving the folder).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/trail-drive.png" "$icons/trail-drive.png"
sed -e "s|^Exec=.*|Exec=\"$here/trail-drive\"|" -e "/^# Runs the program/d" -e "/^Exec=/a Path=$here" \
  "$here/trail-drive.desktop" > "$apps/trail-drive.desktop"
echo "Added $apps/trail-drive.desktop"
