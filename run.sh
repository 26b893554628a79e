#!/usr/bin/env bash
# Sets up what is missing, builds, then runs the game: ./run.sh [harbor options...]
set -euo pipefail
export HARBOR_CALLER_DIR="$PWD"  # relative paths in the options are the caller's
source "$(dirname "$0")/scripts/setup.sh"
harbor_env
harbor_publish_game
needs_window=1
[ "${1:-}" = content ] && needs_window=0
for a in "$@"; do
  case "$a" in --headless|--help|-h|'-?') needs_window=0 ;; esac
done
[ "$needs_window" = 1 ] && harbor_start_display
cd "$HARBOR_ROOT"
harbor_exec_game "$@"
