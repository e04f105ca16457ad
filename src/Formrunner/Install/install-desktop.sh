#!/bin/sh
# Adds Formrunner to the desktop's menu for this user: the entry and the icon point at the
# folder this script is in. Run it again after moving the folder; remove-desktop.sh undoes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/formrunner.png" "$data/icons/hicolor/256x256/apps/formrunner.png"
sed -e "s|^Exec=.*|Exec=\"$here/formrunner\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/formrunner.png|" \
    "$here/formrunner.desktop" > "$data/applications/formrunner.desktop"
chmod +x "$here/formrunner"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Formrunner added to the menu: $data/applications/formrunner.desktop"
