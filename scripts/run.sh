#!/usr/bin/env bash
# Builds Cartelera and starts it on its embedded catalogue server. The program is published once into
# artifacts/desktop with its code precompiled (ReadyToRun), and published again only when a source changed,
# so later starts run the program directly.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-system-packages.sh --run
out=artifacts/desktop
program="$out/Cartelera.Desktop"
if [ ! -x "$program" ] || [ -n "$(find src Directory.Build.props Directory.Packages.props -newer "$program" \
    -not -path '*/bin/*' -not -path '*/obj/*' -type f -print -quit)" ]; then
  dotnet publish src/Cartelera.Desktop -c Release -r linux-x64 --self-contained false -o "$out" -nologo -v quiet
  touch "$program"
fi
exec "$program" "$@"
