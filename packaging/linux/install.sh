#!/usr/bin/env sh
# Installs the Linux release for the current user: the game into ~/.local/bin, its menu entry and icon
# into ~/.local/share. Run it from the unpacked release folder. Uninstall by deleting those three files.
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
bin="${XDG_BIN_HOME:-$HOME/.local/bin}"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
mkdir -p "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
install -m 755 "$here/Pourway.Desktop" "$bin/Pourway.Desktop"
install -m 644 "$here/pourway.png" "$data/icons/hicolor/256x256/apps/pourway.png"
sed "s|^Exec=.*|Exec=$bin/Pourway.Desktop|" "$here/pourway.desktop" > "$data/applications/pourway.desktop"
echo "installed: $bin/Pourway.Desktop (menu entry: Pourway)"
