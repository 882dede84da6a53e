# Shared by run.sh and test.sh.

veluna_install_deps() {
  local need=()
  command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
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
    local cfg="${TMPDIR:-/tmp}/veluna-alsa-null.conf"
    printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' >"$cfg"
    export ALSA_CONFIG_PATH="$cfg"
  fi
}

# Runs a command with a display: the current one, or a private Xvfb server.
veluna_with_display() {
  veluna_audio_env
  if [ -n "${DISPLAY:-}" ] || ! command -v xvfb-run >/dev/null 2>&1; then
    "$@"
  else
    xvfb-run -a -s "-screen 0 1280x1024x24" "$@"
  fi
}

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
