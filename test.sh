#!/usr/bin/env bash
# Sets up what is missing, builds, then runs every test: ./test.sh [dotnet test options...]
set -euo pipefail
source "$(dirname "$0")/scripts/setup.sh"
harbor_setup
harbor_start_display
cd "$HARBOR_ROOT"
log="$(mktemp)"
set +e
if [ $# -gt 0 ]; then
  dotnet test Harbor.slnx -c "$HARBOR_CONFIG" --no-build -nologo "$@" 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
else
  # The test projects run side by side, but windows of two projects on one display would cover each other and
  # spoil each other's pixel reads: the window tests run one project at a time, after the rest.
  dotnet test Harbor.slnx -c "$HARBOR_CONFIG" --no-build -nologo --filter "Category!=Window" 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
  dotnet test Harbor.slnx -c "$HARBOR_CONFIG" --no-build -nologo -m:1 --filter "Category=Window" 2>&1 \
    | grep -v "No test matches the given testcase filter" | tee -a "$log"
  rc2=${PIPESTATUS[0]}
  [ "$rc" -ne 0 ] || rc=$rc2
fi
set -e
# one closing line over every test project
awk '/(Passed|Failed)! +- +Failed: /{
       for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $rc
