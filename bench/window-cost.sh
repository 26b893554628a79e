#!/usr/bin/env bash
# The sample's game work per frame (fixed steps, Update, routines, LateUpdate; Engine:FrameCostLog) in the modes
# given, each run once for 900 frames at 30 frames a second, natively compiled (./run.sh builds it): the median of
# frames 300-899 and, with PARTS=1, the median of each part (behaviour class, frame step) side by side.
# Modes: headless (frames back to back), paced (headless, each frame waiting for its 1/30 s like a window's),
# window (under a private Xvfb unless DISPLAY is set). A mode may carry environment assignments after a colon,
# comma-separated: window:HARBOR__Engine__Overlay=true. PROGRAM=path runs another build of the game instead.
# Usage: bench/window-cost.sh headless paced window ...
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/setup.sh
harbor_env
[ -z "${PROGRAM:-}" ] && harbor_publish_game
program="${PROGRAM:-$HARBOR_GAME_DIR/harbor}"
harbor_start_display
out="$(mktemp -d)"
trap 'rm -rf "$out"; [ -n "${HARBOR_XVFB_PID:-}" ] && kill "$HARBOR_XVFB_PID" 2>/dev/null || true' EXIT
n=0
for spec in "$@"; do
  n=$((n + 1))
  mode="${spec%%:*}"; extra=()
  [ "$spec" != "$mode" ] && IFS=, read -r -a extra <<< "${spec#*:}"
  data="$out/run$n"; mkdir -p "$data"
  args=(--data-dir "$data")
  case "$mode" in
    headless) args+=(--headless --frames 900) ;;
    paced) args+=(--headless) ;; # no frame limit: paced in real time; ended by a quit signal after 900 frames' time
    window) args+=(--frames 900) ;;
    *) echo "unknown mode $mode" >&2; exit 2 ;;
  esac
  env "${extra[@]}" HARBOR__Engine__TargetFrameRate=30 HARBOR__Engine__FrameCostLog="$data/costs.txt" \
    HARBOR__Engine__FrameCostParts="$([ "${PARTS:-0}" = 1 ] && echo true || echo false)" HARBOR__Audio__Enabled=false \
    "$program" "${args[@]}" >"$data/out.txt" 2>&1 &
  pid=$!
  if [ "$mode" = paced ]; then sleep 31; kill -TERM "$pid"; fi
  wait "$pid" || { echo "$spec: the game ended with code $?:" >&2; tail -5 "$data/out.txt" >&2; exit 1; }
  echo "$spec" > "$data/name"
done
python3 - "$out" "$n" <<'PY'
import sys, os, statistics
out, n = sys.argv[1], int(sys.argv[2])
runs = []
for i in range(1, n + 1):
    d = os.path.join(out, f"run{i}")
    name = open(os.path.join(d, "name")).read().strip()
    costs = [float(x) for x in open(os.path.join(d, "costs.txt"))][300:900]
    parts = {}
    p = os.path.join(d, "costs.txt.parts.tsv")
    if os.path.exists(p):
        rows = [l.rstrip("\n").split("\t") for l in open(p)]
        head, body = rows[0], rows[1:][300:900]
        for c, h in enumerate(head[1:], 1):
            parts[h] = statistics.median(float(r[c]) for r in body)
    runs.append((name, statistics.median(costs), len(costs), parts))
print("game work per frame, median of frames 300-899 (µs)")
for name, med, count, _ in runs:
    print(f"  {name:60s} {med:8.1f}  ({count} frames)")
names = []
for *_, parts in runs:
    for k in parts:
        if k not in names: names.append(k)
if names:
    names.sort(key=lambda k: -max(r[3].get(k, 0) for r in runs))
    print("\nparts, median per frame (µs)")
    print("  " + " " * 48 + "".join(f"{i + 1:>10d}" for i in range(len(runs))))
    for k in names:
        vals = [r[3].get(k, 0.0) for r in runs]
        if max(vals) < 0.05: continue
        print(f"  {k[:48]:48s}" + "".join(f"{v:10.2f}" for v in vals))
    print("  " + f"{'sum of the parts':48s}" + "".join(f"{sum(r[3].values()):10.2f}" for r in runs))
PY
