#!/usr/bin/env bash
# Builds everything, then opens the client (under Xvfb when there is no display).
set -euo pipefail
cd "$(dirname "$0")"
. ./scripts/env.sh
veluna_install_deps
dotnet build Veluna.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
veluna_with_display dotnet src/Veluna.Desktop/bin/Release/net10.0/Veluna.Desktop.dll "$@"
