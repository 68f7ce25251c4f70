#!/bin/sh
# Installs CapChain for this user: the game under ~/.local/lib/capchain, a command in ~/.local/bin, the menu
# entry and the icons under ~/.local/share. Run it again to update; remove those four places to uninstall.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
game=$HOME/.local/lib/capchain
rm -rf "$game"
mkdir -p "$game" "$HOME/.local/bin" "$data/applications"
cp -R "$here/." "$game/"
ln -sf "$game/CapChain" "$HOME/.local/bin/capchain"
for icon in "$here"/icons/hicolor/*/apps/capchain.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/capchain.png"
done
sed "s|^Exec=.*|Exec=$game/CapChain|" "$here/CapChain.desktop" > "$data/applications/capchain.desktop"
echo "CapChain is installed: start it from the menu, or with 'capchain' when ~/.local/bin is on your PATH."
