#!/usr/bin/env bash
# Builds a self-contained copy of the game (no .NET needed to run it) and adds it to the desktop's
# application menu for this user: PREFIX/lib/kestrelmoor, PREFIX/bin/kestrelmoor, the icon and the
# desktop entry. PREFIX defaults to ~/.local; pass --uninstall to take it all away again.
set -euo pipefail
cd "$(dirname "$0")/.."
prefix="${PREFIX:-$HOME/.local}"
app="$prefix/lib/kestrelmoor"
icon="$prefix/share/icons/hicolor/256x256/apps/kestrelmoor.png"
entry="$prefix/share/applications/kestrelmoor.desktop"

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf -- "$app"
  rm -f -- "$prefix/bin/kestrelmoor" "$icon" "$entry"
  echo "Kestrelmoor removed from $prefix"
  exit 0
fi

dotnet publish src/Kestrelmoor -c Release -r linux-x64 --self-contained -o "$app"
mkdir -p "$prefix/bin" "$(dirname "$icon")" "$(dirname "$entry")"
ln -sf "$app/Kestrelmoor" "$prefix/bin/kestrelmoor"
"$app/Kestrelmoor" --write-icon "$icon"
sed "s|^Exec=.*|Exec=$app/Kestrelmoor|" packaging/kestrelmoor.desktop > "$entry"
command -v update-desktop-database >/dev/null && update-desktop-database "$(dirname "$entry")" || true
echo "Kestrelmoor installed: $prefix/bin/kestrelmoor (and in the application menu)"
