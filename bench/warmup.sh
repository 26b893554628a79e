#!/usr/bin/env bash
# How fast the game's frames reach their steady cost: runs the published game (./run.sh builds it) in a window
# at 60 frames a second (FPS=N to change) for N frames and prints the median cost of the frames' game work per window of 300
# frames. Usage: bench/warmup.sh [frames] [extra environment assignments...]
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-3300}"; shift || true
source scripts/setup.sh
harbor_env
harbor_publish_game
harbor_start_display
data="$(mktemp -d)"; costs="$data/costs.txt"
trap 'rm -rf "$data"; [ -n "${HARBOR_XVFB_PID:-}" ] && kill "$HARBOR_XVFB_PID" 2>/dev/null || true' EXIT
env "$@" HARBOR__Engine__TargetFrameRate="${FPS:-60}" HARBOR__Engine__FrameCostLog="$costs" HARBOR__Audio__Enabled=false \
  "$HARBOR_GAME_DIR/harbor" --frames "$frames" --data-dir "$data" >/dev/null 2>&1
python3 - "$costs" <<'PY'
import sys, statistics
c = [float(x) for x in open(sys.argv[1])]
print("frames       median µs")
for i in range(0, len(c), 300):
    w = c[i:i + 300]
    print(f"{i:5d}-{i + len(w) - 1:<5d}  {statistics.median(w):8.1f}")
PY
