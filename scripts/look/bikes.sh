#!/usr/bin/env bash
# The bikes' look: the main menu showroom (both sides of the bike), the shop with each of the five bikes, and each bike on the
# practice ground seen from the side with its rider, at 1280x720.
#   scripts/look/bikes.sh OUT_DIR      (needs xvfb-run)
set -euo pipefail
cd "$(dirname "$0")/../.."
out="$(realpath -m "${1:?usage: scripts/look/bikes.sh OUT_DIR}")"
mkdir -p "$out"
dotnet build -v q src/Kestrelmoor >/dev/null
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

{
  echo "set consent 1"
  echo "wait 1"
  echo "screenshot $out/menu-showroom.png"
  echo "wait 4"
  echo "screenshot $out/menu-showroom-turned.png"
  echo "wait 26"
  echo "screenshot $out/menu-showroom-far-side.png"
} > "$work/menu.script"

{
  echo "set consent 1"
  echo "wait 1"
  for n in 1 2 3 4 5; do
    echo "screenshot $out/shop-bike$n.png"
    echo "click NextBikeButton"
    echo "wait 0.5"
  done
} > "$work/shop.script"

for n in 1 2 3 4 5; do
  {
    echo "set consent 1"
    echo "track $n StartFlat"
    echo "wait 1.5"
    echo "ridercam side"
    echo "wait 0.5"
    echo "screenshot $out/ride-bike$n.png"
    echo "ridercam front"
    echo "wait 0.3"
    echo "screenshot $out/ride-bike$n-front.png"
  } > "$work/ride$n.script"
done

run() {
  local name="$1"; shift
  local data; data="$(mktemp -d -p "$work")"
  if xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --no-build --project src/Kestrelmoor -- \
      --data-dir "$data" --frame-dt 0.0333 --script "$work/$name.script" "$@" >"$work/$name.log" 2>&1
  then echo "$name done"; else echo "$name: run failed"; cat "$work/$name.log" | tail -5; fi
}
run menu --scene MainGUI
run shop --scene "Bike Selection"
for n in 1 2 3 4 5; do run ride$n; done
ls "$out"/*.png | wc -l | xargs echo "PNGs in $out:"
