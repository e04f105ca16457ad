#!/bin/sh
# Takes Formrunner off the desktop's menu again (the game's folder and saved progress stay).
set -eu
data=${XDG_DATA_HOME:-$HOME/.local/share}
rm -f "$data/applications/formrunner.desktop" "$data/icons/hicolor/256x256/apps/formrunner.png"
echo "Formrunner taken off the menu"
