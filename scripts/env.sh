# Shared by run.sh and test.sh.

veluna_install_deps() {
  local need=()
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
  [ -f /usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf ] || need+=(fonts-vlgothic)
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

# A silent ALSA device keeps audio code running where there is no sound card.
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

# Starts a private Xvfb and exports DISPLAY for it. The server picks the display number itself (-displayfd): it
# claims the lock file and the socket atomically, so runs started at once on one machine each get their own.
# VELUNA_XVFB_PID names the server; veluna_stop_display ends it.
veluna_start_display() {
  command -v Xvfb >/dev/null 2>&1 || return 1
  local number_file number
  number_file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$number_file" >/dev/null 2>&1 &
  VELUNA_XVFB_PID=$!
  for _ in $(seq 1 300); do
    [ -s "$number_file" ] && break
    kill -0 "$VELUNA_XVFB_PID" 2>/dev/null || break
    sleep 0.1
  done
  number=$(tr -dc '0-9' <"$number_file")
  rm -f "$number_file"
  if [ -z "$number" ]; then
    veluna_stop_display
    return 1
  fi
  export DISPLAY=":$number"
}

veluna_stop_display() {
  if [ -n "${VELUNA_XVFB_PID:-}" ]; then
    kill "$VELUNA_XVFB_PID" 2>/dev/null
    wait "$VELUNA_XVFB_PID" 2>/dev/null
    VELUNA_XVFB_PID=
  fi
}

# Runs a command with a display: the current one, or one private Xvfb server for the whole command.
veluna_with_display() {
  veluna_audio_env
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
  local _display_traps _display_status=0
  _display_traps=$(trap -p EXIT INT TERM)
  trap 'veluna_stop_display' EXIT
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
