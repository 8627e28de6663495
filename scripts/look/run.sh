#!/usr/bin/env bash
# The look set: the same screenshots every time, at 1280x720, so a change can be compared before and after.
#   scripts/look/run.sh OUT_DIR [JOBS]      (needs xvfb-run; JOBS windowed runs side by side, default 3)
# Writes screens-*.png (every menu screen), levelNN-start.png / levelNN-ride.png (each level at its start
# and 14 s into an autopilot ride), crash.png (the rider thrown) and complete.png (the level-complete moment).
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:?usage: scripts/look/run.sh OUT_DIR [JOBS]}")"
jobs="${2:-3}"
mkdir -p "$out"
dotnet build -v q src/Kestrelmoor >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# Level N rides in environment scene[N].
scene=(0 1 1 2 2 2 1 1 2 2 1 2 2 1 2 1)

cat > "$work/screens.script" <<SCRIPT
wait 1.0
screenshot $out/screens-0-consent.png
click ConsentAgreeButton
# The launch's advert takes the screen at once; the loading underneath waits for it.
wait 1.0
screenshot $out/screens-1-app-open-ad.png
wait 3.0
click AdCloseButton
wait 0.5
screenshot $out/screens-2-startup.png
wait 3.0
expect scene MainGUI
wait 0.5
screenshot $out/screens-3-main-menu.png
scene Bike Selection
wait 1.0
screenshot $out/screens-4-bike-selection.png
scene LevelSelection
wait 1.0
screenshot $out/screens-5-level-selection.png
SCRIPT
echo "screens.script" > "$work/list"

for n in $(seq 1 15); do
  nn=$(printf %02d "$n")
  cat > "$work/level$nn.script" <<SCRIPT
set LevelNumber $n
set Scene ${scene[$n]}
wait 1
click StartButton
wait 1.5
screenshot $out/level$nn-start.png
autopilot on
wait 14
screenshot $out/level$nn-ride.png
SCRIPT
  echo "level$nn.script" >> "$work/list"
done

cat > "$work/crash.script" <<SCRIPT
set LevelNumber 1
set Scene 1
wait 1
click StartButton
autopilot on
wait 6
autopilot off
rider crash
wait 0.5
screenshot $out/crash.png
SCRIPT
echo "crash.script" >> "$work/list"

# Taking the gates in turn finishes level 1 quickly; the dialog comes up after the completion wait.
cat > "$work/complete.script" <<SCRIPT
set LevelNumber 1
set Scene 1
wait 1
click StartButton
wait 0.5
bike-to Pickpoint 1 1
wait 0.5
bike-to Pickpoint 2 1
wait 0.5
bike-to Pickpoint 3 1
wait 0.5
bike-to Pickpoint 4 1
wait 6.5
screenshot $out/complete.png
SCRIPT
echo "complete.script" >> "$work/list"

run() {
  local s="$1" data
  data="$(mktemp -d -p "$work")"
  local flags=(--data-dir "$data" --frame-dt 0.0333 --script "$work/$s")
  # Rides go without adverts, so every run shows the same frames.
  [ "$s" = screens.script ] || flags+=(--scene Gameplay --ad-fill never)
  if xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Kestrelmoor -- "${flags[@]}" \
      >"$work/$s.log" 2>&1; then echo "$s done"; else echo "$s: run failed (log: $out/${s%.script}.log)"; cp "$work/$s.log" "$out/${s%.script}.log"; fi
}
export -f run
export work out
xargs -P "$jobs" -I{} bash -c 'run {}' < "$work/list"
ls "$out"/*.png | wc -l | xargs echo "PNGs in $out:"
