#!/usr/bin/env bash
# Builds everything (the content folder too), starts the local peer in the background unless something already
# answers on its REST port or the configuration needs none, opens the client (under Xvfb when there is no display)
# and stops the peer once every client has closed.
#   ./run.sh [--clients N] [--bots N] [client options...]
# --clients N opens N windows (up to 3), each on a data folder of its own for this run, logged in by a drive script as
# peer_alice, peer_carol and peer_bob in that order (Alice and Carol are friends), side by side, and then left to the
# person at them.
# --bots N has the peer walk N simulated players about each cube. The peer keeps its state in $VELUNA_PEER_STATE
# (default ~/.local/share/veluna-peer). Every other option goes to the client (src/Veluna.Desktop/README.md).
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/env.sh

clients=1 bots=0 config=development args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --clients)
      [[ "${2:-}" =~ ^[1-3]$ ]] || { echo "--clients takes 1, 2 or 3"; exit 64; }
      clients=$2; shift 2 ;;
    --bots)
      [[ "${2:-}" =~ ^[0-9]+$ ]] && [ "$2" -le 100 ] || { echo "--bots takes 0 to 100"; exit 64; }
      bots=$2; shift 2 ;;
    --config)
      config=${2:-}; args+=("$1" "${2:-}"); shift; [ $# -gt 0 ] && shift ;;
    *)
      args+=("$1"); shift ;;
  esac
done

veluna_install_deps
dotnet build Veluna.slnx -c Release -nologo -v quiet -clp:ErrorsOnly

# The peer serves a configuration whose REST address is on this machine; the offline configuration answers the REST
# calls and the realtime streams inside the client, and any other talks to its own servers.
config_file="${VELUNA_CONFIG_DIR:-config}/$config.json"
[ -f "$config_file" ] || { echo "no configuration $config_file"; exit 78; }
rest=$(sed -nE 's#.*"_authServerAddress"[[:space:]]*:[[:space:]]*"http://(127\.0\.0\.1|localhost):([0-9]+).*#\2#p' "$config_file" | head -n 1)
if grep -Eq '"_offlineStub"[[:space:]]*:[[:space:]]*true' "$config_file"; then
  rest=
  if [ "$clients" -gt 1 ]; then
    echo "--config $config runs its server inside each client, so two clients would never meet; use the peer's configuration"
    exit 64
  fi
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/veluna-run.XXXXXX")
peer=
cleanup() {
  if [ -n "$peer" ]; then
    kill "$peer" 2>/dev/null || true
    wait "$peer" 2>/dev/null || true
  fi
  rm -rf "$work"
}
trap cleanup EXIT

listening() { (exec 3<>"/dev/tcp/127.0.0.1/$rest") 2>/dev/null; }

if [ -n "$rest" ] && ! listening; then
  state="${VELUNA_PEER_STATE:-${XDG_DATA_HOME:-$HOME/.local/share}/veluna-peer}"
  # Kept after the run: the one-time codes the peer "mails" are written there.
  log="${TMPDIR:-/tmp}/veluna-peer.log"
  peer_args=(--config "$config" --state "$state" --content content --bots "$bots")
  dotnet tools/Veluna.LocalPeer/bin/Release/net10.0/Veluna.LocalPeer.dll "${peer_args[@]}" >"$log" 2>&1 &
  peer=$!
  # It says so once every address it serves listens.
  for _ in $(seq 1 300); do
    grep -q "press Ctrl+C to stop" "$log" 2>/dev/null && break
    kill -0 "$peer" 2>/dev/null || { echo "the local peer did not start:"; cat "$log"; peer=; exit 1; }
    sleep 0.2
  done
  grep -q "press Ctrl+C to stop" "$log" || { echo "the local peer did not start within a minute:"; cat "$log"; exit 1; }
  echo "local peer on 127.0.0.1:$rest (state: $state; log and one-time codes: $log)"
elif [ -n "$rest" ] && [ "$bots" -gt 0 ]; then
  echo "a peer already answers on 127.0.0.1:$rest; --bots applies only to a peer this script starts"
fi

client=src/Veluna.Desktop/bin/Release/net10.0/Veluna.Desktop.dll

# A drive script that logs in with a typed id and password, sets off for the cube and hands the window over.
login_script() {
  cat <<EOF
wait-text LOGIN
wait-idle
tap-name Id
type "$1"
tap-name Password
type "$2"
tap-text LOGIN
wait-text CUBEにでかける！
wait-idle
tap-text CUBEにでかける！
wait-idle
hand-over
EOF
}

run_clients() {
  if [ "$clients" -eq 1 ]; then
    dotnet "$client" "${args[@]}"
    return
  fi
  local users=(peer_alice peer_carol peer_bob) passwords=(alice-Pass-0001 carol-Pass-0003 bob-Pass-0002)
  local pids=() i status=0
  for ((i = 0; i < clients; i++)); do
    local dir="$work/client-$((i + 1))"
    mkdir -p "$dir"
    login_script "${users[$i]}" "${passwords[$i]}" >"$dir/login.drive"
    # Each window opens beside the one before it.
    VELUNA_DATA_DIR="$dir/data" XDG_CACHE_HOME="$dir/cache" \
      dotnet "$client" "${args[@]}" --window-slot "$i/$clients" --drive "$dir/login.drive" &
    pids+=($!)
  done
  for i in "${pids[@]}"; do veluna_wait "$i" || status=$?; done
  return $status
}

veluna_with_display run_clients
