#!/usr/bin/env bash
# Builds everything, starts the local peer (unless something already answers on its REST port), then opens the
# client (under Xvfb when there is no display). The peer keeps its state in $VELUNA_PEER_STATE and stops with the client.
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/env.sh
veluna_install_deps
dotnet build Veluna.slnx -c Release -nologo -v quiet -clp:ErrorsOnly

listening() { (exec 3<>/dev/tcp/127.0.0.1/5080) 2>/dev/null; }

if ! listening; then
  state="${VELUNA_PEER_STATE:-${XDG_DATA_HOME:-$HOME/.local/share}/veluna-peer}"
  log="${TMPDIR:-/tmp}/veluna-peer.log"
  dotnet tools/Veluna.LocalPeer/bin/Release/net10.0/Veluna.LocalPeer.dll --state "$state" --content content >"$log" 2>&1 &
  peer=$!
  trap 'kill "$peer" 2>/dev/null || true' EXIT
  for _ in $(seq 1 100); do
    listening && break
    kill -0 "$peer" 2>/dev/null || { echo "the local peer did not start:"; cat "$log"; exit 1; }
    sleep 0.2
  done
  echo "local peer on 127.0.0.1:5080 (log: $log, state: $state)"
fi

veluna_with_display dotnet src/Veluna.Desktop/bin/Release/net10.0/Veluna.Desktop.dll "$@"
