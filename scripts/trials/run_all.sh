#!/usr/bin/env bash
# The robustness trials. --sample runs a short sample of each (CI); --full the whole set (see README.md).
set -uo pipefail
cd "$(dirname "$0")/../.."
mode=${1:---sample}
here=scripts/trials
dotnet build src/Kestrelmoor -v q -nologo >/dev/null || exit 1
dll=src/Kestrelmoor/bin/Debug/net10.0/Kestrelmoor.dll
fail=0
if [ "$mode" = "--full" ]; then
  python3 $here/kill_during_save.py --tries 500 --dll $dll || fail=1
  python3 $here/damaged_saves.py --dll $dll || fail=1
  python3 $here/bad_content.py --dll $dll || fail=1
  python3 $here/fault_matrix.py --dll $dll || fail=1
  python3 $here/soak.py --seconds 36000 --dll $dll || fail=1
else
  python3 $here/kill_during_save.py --tries 30 --dll $dll || fail=1
  python3 $here/damaged_saves.py --dll $dll || fail=1
  python3 $here/bad_content.py --dll $dll || fail=1
  python3 $here/fault_matrix.py --sample 12 --dll $dll || fail=1
  python3 $here/soak.py --seconds 60 --dll $dll || fail=1
fi
exit $fail
