#!/usr/bin/env bash
# Runs every start-up flow scenario; --window runs them in a window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/../.."
window=0; [ "${1:-}" = "--window" ] && window=1
dotnet build src/Kestrelmoor -v q >/dev/null
bin=$(ls -d src/Kestrelmoor/bin/*/net10.0 | head -1)
fail=0
for name in $(ls scripts/flow/*.script | sed -E 's#.*/([^.]+)\.[0-9]+\.script#\1#' | sort -u); do
  data=$(mktemp -d)
  for s in $(ls scripts/flow/"$name".*.script | sort -t. -k2 -n); do
    flags=$(sed -n 's/^# flags:\(.*\)$/\1/p' "$s" | head -1)
    if [ $window = 1 ]; then
      cmd=(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bin/Kestrelmoor.dll")
    else
      cmd=(dotnet "$bin/Kestrelmoor.dll" --headless)
    fi
    # shellcheck disable=SC2086
    if "${cmd[@]}" --data-dir "$data" --script "$s" $flags >/dev/null 2>"$data/err"; then echo "ok   $s"
    else echo "FAIL $s"; cat "$data/err"; fail=1; fi
  done
  rm -rf "$data"
done
exit $fail
