#!/bin/sh
# Installs the published folder for the current user: the game under ~/.local/share/pollentide/app,
# its menu entry and its icon. Run from inside the published folder: ./install.sh
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
app="$data/pollentide/app"
mkdir -p "$app" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$here"/. "$app"/
chmod +x "$app/Pollentide"
cp "$here/assets/icon/pollentide.png" "$data/icons/hicolor/256x256/apps/pollentide.png"
sed "s|@APPDIR@|$app|" "$here/pollentide.desktop" > "$data/applications/pollentide.desktop"
echo "Pollentide installed in $app; it is in the desktop's menu under Games."
