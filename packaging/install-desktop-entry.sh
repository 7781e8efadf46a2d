#!/bin/sh
# Adds Kerbside to the desktop's application menu for this user, pointing at the game in this
# folder: the entry goes to ~/.local/share/applications, the icon to the hicolor theme.
# Run it again after moving the folder; remove the two files to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/kerbside.png" "$data/icons/hicolor/256x256/apps/kerbside.png"
sed "s|^Exec=.*|Exec=\"$here/Kerbside\"|" "$here/kerbside.desktop" > "$data/applications/kerbside.desktop"
chmod 644 "$data/applications/kerbside.desktop"
echo "Kerbside added to the application menu ($data/applications/kerbside.desktop)"
