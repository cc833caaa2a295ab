#!/usr/bin/env bash
# Runs the benchmarks built the way the program ships: published once into artifacts/bench with its code
# precompiled (ReadyToRun), published again only when a source changed. Arguments go to the bench, e.g.
#   xvfb-run -s "-screen 0 1280x720x24" scripts/bench.sh scale
set -euo pipefail
cd "$(dirname "$0")/.."
# What the benches measure against (VLC's own player, nginx, PostgreSQL); a bench without its peer says so and goes on.
bash scripts/install-system-packages.sh --bench || echo "bench: some system packages are missing" >&2
out=artifacts/bench
program="$out/Cartelera.Bench"
if [ ! -x "$program" ] || [ -n "$(find src bench Directory.Build.props Directory.Packages.props -newer "$program" \
    -not -path '*/bin/*' -not -path '*/obj/*' -type f -print -quit)" ]; then
  dotnet publish bench/Cartelera.Bench -c Release -r linux-x64 --self-contained false -o "$out" -nologo -v quiet
  touch "$program"
fi
exec "$program" "$@"
