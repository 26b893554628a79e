#!/usr/bin/env bash
# Sets up what is missing, builds, then runs every test: ./test.sh [dotnet test options...]
set -euo pipefail
source "$(dirname "$0")/scripts/setup.sh"
harbor_setup
harbor_start_display
cd "$HARBOR_ROOT"
log="$(mktemp)"
set +e
dotnet test Harbor.slnx -c "$HARBOR_CONFIG" --no-build -nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
# one closing line over every test project
awk '/(Passed|Failed)! +- +Failed: /{
       for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) }
     } END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
rm -f "$log"
exit $rc
