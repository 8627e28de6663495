#!/usr/bin/env bash
# Rides every bike on every level with the autopilot, started 0.2, 0.5 and 1.0 s after the scene loads
# (225 rides, headless, in the test host), and prints the seconds left per level per bike.
# The bike-1 set runs in the test suite; this is the full matrix. Takes several minutes.
set -uo pipefail
cd "$(dirname "$0")/../.."
out="${1:-$(mktemp -t autopilot-matrix.XXXXXX)}"
KESTRELMOOR_MATRIX="$out" dotnet test tests/Kestrelmoor.Tests -v q --nologo \
  --filter "FullyQualifiedName~AutopilotRideTests.EveryBike_EveryLevel_EveryStart_Completes" >/dev/null
code=$?
cat "$out"
exit $code
