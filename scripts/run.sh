#!/usr/bin/env bash
# Builds and starts Cartelera on its embedded catalogue server.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-system-packages.sh --run
exec dotnet run --project src/Cartelera.Desktop -c Release -- "$@"
