#!/usr/bin/env bash
# Screenshots of every level: at its start (start pressed) and mid-ride on the autopilot.
# Usage: scripts/level/shots.sh [OUT_DIR] [LEVELS...]   (needs xvfb-run; takes a few minutes)
set -euo pipefail
cd "$(dirname "$0")/../.."
out="${1:-/tmp/kestrelmoor-level-shots}"; shift || true
levels=("$@"); [ ${#levels[@]} -eq 0 ] && levels=(1 2 3 4 5 6 7 8 9 10 11 12 13 14 15)
scene=(0 1 1 2 2 2 1 1 2 2 1 2 2 1 2 1)
mkdir -p "$out"
dotnet build -v q src/Kestrelmoor >/dev/null
for n in "${levels[@]}"; do
  data="$(mktemp -d)"
  script="$data/shots.script"
  cat > "$script" <<SCRIPT
set LevelNumber $n
set Scene ${scene[$n]}
wait 1
click StartButton
wait 1.5
screenshot $out/level$(printf %02d "$n")-start.png
autopilot on
wait 14
screenshot $out/level$(printf %02d "$n")-ride.png
SCRIPT
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Kestrelmoor -- \
    --data-dir "$data" --scene Gameplay --frame-dt 0.0333 --script "$script" >/dev/null 2>&1 || echo "level $n: run failed"
  rm -rf "$data"
  echo "level $n done"
done
