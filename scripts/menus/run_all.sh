#!/usr/bin/env bash
# Runs every menu script headless, each on a fresh data directory. A script's header may give
# "# scene: NAME" (start there), "# flags: ..." (game flags) and "# continues: FILE" (run after FILE on
# its data directory, as a restart). Usage: scripts/menus/run_all.sh [extra flags]
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
out="$(mktemp -d)"
dotnet build "$root/src/Kestrelmoor" -v q -nologo >/dev/null || exit 1
failed=0
for f in "$here"/*.script; do
  name="$(basename "$f")"
  after="$(sed -n 's/^# continues: //p' "$f" | head -1)"
  if [ -n "$after" ]; then continue; fi
  for s in "$name" $(grep -l "^# continues: $name" "$here"/*.script | xargs -r -n1 basename); do
    sc="$(sed -n 's/^# scene: //p' "$here/$s" | head -1)"
    flags="$(sed -n 's/^# flags: //p' "$here/$s" | head -1)"
    args=(--headless --data-dir "$out/${name%.script}" --script "$here/$s")
    [ -n "$sc" ] && args+=(--scene "$sc")
    # shellcheck disable=SC2206
    args+=($flags)
    if dotnet run --no-build --project "$root/src/Kestrelmoor" -- "${args[@]}" "$@" >"$out/$s.log" 2>&1; then
      echo "ok    $s"
    else
      echo "FAIL  $s"; sed 's/^/      /' "$out/$s.log" | grep -v '^\s*\[info\]' | head -20; failed=1
    fi
  done
done
exit $failed
