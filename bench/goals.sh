#!/usr/bin/env bash
# Every goal of the table at the top of bench/README.md, measured in one sitting: start, quit and memory of the
# published game (headless and in a window), the game work per frame headless and in a window, and the
# benchmarks of steady frames, the water, path queries, the sequencer, tweens, particles, the UI, the render
# effects; the bridge's floor by its own driver. Takes about twenty minutes; run it on a machine doing nothing else.
# Usage: bench/goals.sh [output folder]   (default: a new folder under /tmp; every part's output is kept there)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d /tmp/harbor-goals.XXXXXX)}"
mkdir -p "$out"
source scripts/setup.sh
harbor_env
harbor_publish_game
harbor_start_display
built="$out/built"
"$HARBOR_GAME_DIR/harbor" content build content "$built" >"$out/content-build.txt" 2>&1

part() { echo "== $1 ($(date -u +%H:%M:%S), load average $(cut -d' ' -f1-3 /proc/loadavg))" | tee -a "$out/summary.txt"; }

part "start, quit and memory, headless"
python3 bench/start-probe.py "$built" 7 "$HARBOR_GAME_DIR/harbor" | tee -a "$out/summary.txt"
part "start, quit and memory, in a window"
python3 bench/start-probe.py "$built" 5 "$HARBOR_GAME_DIR/harbor" --window | tee -a "$out/summary.txt"
part "game work per frame: headless back to back, headless paced, in a window"
bench/window-cost.sh headless paced window | tee -a "$out/summary.txt"

part "benchmarks"
(cd bench && dotnet run -c Release -- --job short --artifacts "$out/benchmarks" --filter \
  '*SampleFrameBenchmarks*' '*WaterBenchmarks*' '*NavigationPathBenchmarks*' '*TimelineBenchmarks*' \
  '*TweenBenchmarks*' '*ParticleBenchmarks*' '*WidgetsBenchmarks*' '*WidgetsWindowBenchmarks*' '*RenderEffectsBenchmarks*') \
  >"$out/benchmarks.txt" 2>&1
sed -n '/^\/\/ \* Summary \*/,$p' "$out/benchmarks.txt" | grep -E '^\||^// \* Summary|^BenchmarkDotNet|^Runtime' >>"$out/summary.txt" || true
for runtime in luajit reference; do
  part "the bridge's floor ($runtime)"
  (cd bench && dotnet run -c Release -- floor "$runtime") | tee -a "$out/summary.txt"
done
echo "all figures: $out/summary.txt"
