#!/usr/bin/env bash
# Shared set-up for run.sh and test.sh: installs what is missing, restores and builds in Release.
# Source it; it defines harbor_setup and harbor_start_display.
set -euo pipefail

HARBOR_ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
HARBOR_CONFIG="${HARBOR_CONFIG:-Release}"

# Debian packages the host needs at run time (Lua interpreters, a CJK font for the debug GUI,
# the X and GL libraries the window uses, Xvfb for machines without a display, and clang with zlib for the
# natively compiled game).
HARBOR_DEBS=(liblua5.1-0 libluajit-5.1-2 gcc libc6-dev fonts-wqy-microhei libgl1 libgl1-mesa-dri libx11-6 libxrandr2
             libxinerama1 libxcursor1 libxi6 libxtst6 libasound2 xvfb xauth clang zlib1g-dev)

# One dpkg-query for all of them: a start of the game should not pay a process per package.
harbor_missing_debs() {
  local installed p missing=()
  installed=" $(dpkg-query -W -f='${db:Status-Abbrev}|${Package}\n' "${HARBOR_DEBS[@]}" 2>/dev/null \
    | sed -n 's/^ii *|//p' | tr '\n' ' ') "
  for p in "${HARBOR_DEBS[@]}"; do
    case "$installed" in *" $p "*) ;; *) missing+=("$p") ;; esac
  done
  echo "${missing[@]:-}"
}

harbor_install_debs() {
  local missing
  missing="$(harbor_missing_debs)"
  [ -z "$missing" ] && return 0
  echo "setup: installing Debian packages: $missing" >&2
  local sudo=""
  if [ "$(id -u)" -ne 0 ]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then sudo="sudo"; else
      echo "setup: these Debian packages are missing and I cannot install them without root:" >&2
      echo "    sudo apt-get update && sudo apt-get install -y $missing" >&2
      exit 1
    fi
  fi
  $sudo apt-get update -qq >&2
  # shellcheck disable=SC2086
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends $missing >&2
}

harbor_check_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET 10 SDK is not on PATH; install it (Debian package dotnet-sdk-10.0 from Microsoft's feed) and retry." >&2
    exit 1
  fi
}

harbor_build() {
  echo "setup: building ($HARBOR_CONFIG)" >&2
  # warnings stay visible (a vulnerable package is a warning that fails the build, and says which)
  dotnet build "$HARBOR_ROOT/Harbor.slnx" -c "$HARBOR_CONFIG" -nologo -v quiet -clp:NoSummary >&2
}

harbor_env() {
  harbor_install_debs
  harbor_check_dotnet
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}

harbor_setup() {
  harbor_env
  harbor_build
}

# The game alone, natively compiled into .build/harbor (ReadyToRun when the native compiler fails, plain IL when
# that fails too), and only when a source of it changed since the last publish. It is published into a folder
# beside it and swapped in whole, so no file of an older form stays behind. No build server is started, so
# nothing is left running.
HARBOR_GAME_DIR="$HARBOR_ROOT/.build/harbor"

harbor_game_inputs_changed() {
  local stamp="$HARBOR_GAME_DIR/.published"
  [ -f "$stamp" ] && [ -x "$HARBOR_GAME_DIR/harbor" ] || return 0
  local newer
  newer=$(cd "$HARBOR_ROOT" && find src content/LuaScripts/Include Directory.Build.props Directory.Packages.props nuget.config \
    \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)
  [ -n "$newer" ]
}

harbor_publish_game() {
  harbor_game_inputs_changed || return 0
  local rid arch
  arch="$(uname -m)"
  case "$arch" in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) rid="" ;; esac
  local next="$HARBOR_GAME_DIR.next"
  rm -rf "$next"
  mkdir -p "$next"
  touch "$next/.publishing" # edits made while publishing are seen by the next start
  echo "setup: building the game ($HARBOR_CONFIG${rid:+, natively compiled for $rid})" >&2
  local common=(publish "$HARBOR_ROOT/src/Harbor/Harbor.csproj" -c "$HARBOR_CONFIG" -o "$next"
                --disable-build-servers -nologo -v quiet -clp:ErrorsOnly -p:UseSharedCompilation=false)
  if [ -n "$rid" ] && dotnet "${common[@]}" -r "$rid" -p:PublishAot=true >&2; then :
  else
    if [ -n "$rid" ]; then
      echo "setup: the native build failed; building the game ahead of time (ReadyToRun) instead" >&2
      find "$next" -mindepth 1 ! -name .publishing -exec rm -rf {} +
    fi
    if [ -z "$rid" ] || ! dotnet "${common[@]}" -r "$rid" --self-contained false -p:PublishReadyToRun=true >&2; then
      [ -n "$rid" ] && echo "setup: the ahead-of-time build failed; building the game without it" >&2
      find "$next" -mindepth 1 ! -name .publishing -exec rm -rf {} +
      dotnet "${common[@]}" >&2
    fi
  fi
  mv -f "$next/.publishing" "$next/.published"
  rm -rf "$HARBOR_GAME_DIR"
  mv "$next" "$HARBOR_GAME_DIR"
}

# Starts a private Xvfb when no display exists; sets DISPLAY and stops it on exit.
harbor_start_display() {
  if [ -n "${DISPLAY:-}" ]; then return 0; fi
  # Xvfb picks a free display itself and writes its number once it listens, so two runs side by side never
  # share (and kill) one server. It runs in a session of its own: a signal sent to our whole process group
  # (Ctrl-C in a terminal, `timeout`) must not take the display away while the game is still quitting.
  # -noreset: by default the server resets each time its last client leaves and drops the connections still
  # being set up at that moment, so a window started just as another closed (one test after another) was
  # refused now and then.
  local numfile n="" i
  numfile="$(mktemp)"
  setsid Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp -noreset 3>"$numfile" >/dev/null 2>&1 &
  HARBOR_XVFB_PID=$!
  trap 'kill "$HARBOR_XVFB_PID" 2>/dev/null || true' EXIT
  for i in $(seq 1 100); do n="$(tr -dc 0-9 < "$numfile")"; [ -n "$n" ] && break; sleep 0.1; done
  rm -f "$numfile"
  if [ -z "$n" ]; then echo "setup: the private Xvfb did not start" >&2; return 1; fi
  echo "setup: no display; started a private Xvfb on :$n" >&2
  export DISPLAY=":$n"
}

# Replaces the calling shell with the game (exec), so the game is the process its caller started: every signal
# sent to it reaches the game itself, and a caller that waits (a terminal, `timeout`, a service manager) waits for
# the game. A private Xvfb from harbor_start_display is then stopped by a watcher that holds the read end of a
# pipe whose only writer is the game: the pipe closes when the game's process ends, however it ends.
harbor_exec_game() {
  if [ -n "${HARBOR_XVFB_PID:-}" ]; then
    trap - EXIT
    local watch
    exec {watch}> >(exec >/dev/null 2>&1; trap '' INT TERM HUP QUIT; cat; kill "$HARBOR_XVFB_PID")
  fi
  if [ -x "$HARBOR_GAME_DIR/harbor" ]; then exec "$HARBOR_GAME_DIR/harbor" "$@"; fi
  exec dotnet "$HARBOR_GAME_DIR/harbor.dll" "$@"
}
