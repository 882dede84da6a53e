# Shared by run.sh and test.sh.

veluna_install_deps() {
  local need=()
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  [ -f /usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf ] || need+=(fonts-vlgothic)
  # What the Japanese font lacks: Hangul, then symbols, then monochrome emoji (outline fonts the rasteriser reads).
  [ -f /usr/share/fonts/truetype/nanum/NanumGothic.ttf ] || need+=(fonts-nanum)
  [ -f /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need+=(fonts-dejavu-core)
  [ -f /usr/share/fonts/truetype/ancient-scripts/Symbola_hint.ttf ] || need+=(fonts-symbola)
  ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need+=(libgl1 libglx-mesa0 libgl1-mesa-dri)
  ldconfig -p 2>/dev/null | grep -q 'libasound.so.2' || need+=(libasound2)
  ldconfig -p 2>/dev/null | grep -q 'libXrandr.so.2' || need+=(libxrandr2 libxi6 libxcursor1 libxinerama1)
  if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" -eq 0 ]; then
      echo "installing: ${need[*]}"
      (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}") >/dev/null 2>&1 \
        || echo "warning: could not install ${need[*]}"
    else
      echo "missing packages (run as root to install): ${need[*]}"
    fi
  fi
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "the .NET 10 SDK is required (dotnet on PATH)"; exit 1
  fi
}

# A silent ALSA device keeps audio code running where there is no sound card (for tests; a person running the
# program without one is told that audio is off instead).
veluna_audio_env() {
  if [ ! -e /dev/snd/controlC0 ] && [ -z "${ALSA_CONFIG_PATH:-}" ]; then
    local cfg="${TMPDIR:-/tmp}/veluna-alsa-null.conf" part
    # Written aside and renamed, so a run reading it while another writes it never sees it half written.
    part=$(mktemp "$cfg.XXXXXX")
    printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$part"
    mv -f "$part" "$cfg"
    export ALSA_CONFIG_PATH="$cfg"
  fi
}

# Starts a private Xvfb (with any extra Xvfb arguments given) and exports DISPLAY for it. A display number is taken
# only when no live server holds its lock file and no socket without a lock is there, and the server's own lock
# settles a race with anyone starting one at the same moment: it gives up, and the next number is tried. Numbers
# start at 200 plus a per-run offset, above the fixed ones people give their own servers. VELUNA_XVFB_PID names the
# server; veluna_stop_display ends it.
veluna_start_display() {
  command -v Xvfb >/dev/null 2>&1 || return 1
  local attempt number pid _xvfb_ready
  for attempt in $(seq 0 199); do
    number=$((200 + ($$ + attempt * 7) % 200))
    if [ -e "/tmp/.X$number-lock" ]; then
      # A lock whose server is gone is stale: the new server clears it and its socket. (One whose holder's id now
      # names another process is skipped, as the server would take that process for the holder.)
      local holder
      holder=$(tr -dc '0-9' <"/tmp/.X$number-lock" 2>/dev/null)
      if [ -n "$holder" ] && kill -0 "$holder" 2>/dev/null; then continue; fi
    elif [ -e "/tmp/.X11-unix/X$number" ]; then
      continue
    fi
    # An Xvfb started with USR1 ignored sends its parent USR1 once it accepts connections.
    _xvfb_ready=0
    trap '_xvfb_ready=1' USR1
    # -noreset: a server that resets when its last client leaves refuses the next one while it does.
    (trap '' USR1; exec Xvfb ":$number" -screen 0 1280x1024x24 -nolisten tcp -noreset "$@" >/dev/null 2>&1) &
    pid=$!
    for _ in $(seq 1 300); do
      [ "$_xvfb_ready" = 1 ] && break
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.05
    done
    if [ "$_xvfb_ready" = 1 ]; then
      # A late second signal must not end this shell.
      trap ':' USR1
      VELUNA_XVFB_PID=$pid
      export DISPLAY=":$number"
      return 0
    fi
    trap - USR1
    kill "$pid" 2>/dev/null
    wait "$pid" 2>/dev/null
  done
  return 1
}

veluna_stop_display() {
  if [ -n "${VELUNA_XVFB_PID:-}" ]; then
    kill "$VELUNA_XVFB_PID" 2>/dev/null
    wait "$VELUNA_XVFB_PID" 2>/dev/null
    trap - USR1
    VELUNA_XVFB_PID=
  fi
}

# Waits for a background job and returns its status. A plain wait returns early when a trapped signal arrives,
# such as the private server's ready signal; a job that is still there (or not yet reaped) is waited for again.
veluna_wait() {
  local status
  while :; do
    wait "$1"
    status=$?
    if [ "$status" -le 128 ] || ! kill -0 "$1" 2>/dev/null; then return "$status"; fi
  done
}

# Runs a command with a display: the current one, or one private Xvfb server for the whole command.
veluna_with_display() {
  if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
    "$@"
    return
  fi
  if ! veluna_start_display; then
    echo "no display, and no Xvfb server could be started"
    "$@"
    return
  fi
  # Names of its own: the command may set variables of the caller's, such as "status".
  local _display_traps _display_status=0 _display_exit=""
  _display_traps=$(trap -p EXIT INT TERM)
  # A caller's own exit work (such as stopping a peer it started) still runs when the command is interrupted.
  if [ -n "$(trap -p EXIT)" ]; then eval "_display_exit=$(trap -p EXIT | sed -E 's/^trap -- (.*) EXIT$/\1/')"; fi
  trap "veluna_stop_display; $_display_exit" EXIT
  trap 'exit 130' INT TERM
  "$@" || _display_status=$?
  veluna_stop_display
  trap - EXIT INT TERM
  eval "$_display_traps"
  unset DISPLAY
  return $_display_status
}

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
