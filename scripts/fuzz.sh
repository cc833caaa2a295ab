#!/usr/bin/env bash
# Runs one fuzz target under afl-fuzz for MINUTES minutes: scripts/fuzz.sh TARGET MINUTES
# (targets: scripts/fuzz.sh with no arguments lists them). The harness is published once into artifacts/fuzz with
# the app's assemblies instrumented; seeds come from fuzz/corpus/TARGET; findings are copied into the tests' kept
# cases (tests/Cartelera.Desktop.Tests/Fuzz/Cases/TARGET), which the suite replays.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
art=$root/artifacts/fuzz
if [ $# -lt 2 ]; then
  dotnet run --project fuzz/Cartelera.Fuzz 2>&1 | tail -1
  echo "usage: scripts/fuzz.sh TARGET MINUTES"; exit 2
fi
target=$1; minutes=$2
bash scripts/install-system-packages.sh --fuzz
mkdir -p "$art"
# One instrumented build per state of the sources, so runs already going keep theirs.
bin=$art/bin-$(find src fuzz -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' | sort | xargs cat | sha1sum | cut -c1-12)
(
  flock 9
  if [ ! -f "$bin/.instrumented" ]; then
    rm -rf "$bin"
    dotnet publish fuzz/Cartelera.Fuzz -c Release -o "$bin" -p:UseAppHost=false >/dev/null
    [ -x "$art/tools/sharpfuzz" ] || dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$art/tools" >/dev/null
    for dll in Cartelera.Platform Cartelera.App Cartelera.Desktop Cartelera.CatalogueServer; do
      "$art/tools/sharpfuzz" "$bin/$dll.dll" >/dev/null
    done
    touch "$bin/.instrumented"
  fi
) 9>"$art/.lock"
seeds=$root/fuzz/corpus/$target
[ -d "$seeds" ] || { echo "no seeds in $seeds"; exit 2; }
out=$art/out/$target
rm -rf "$out"; mkdir -p "$art/out"
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 DOTNET_TieredPGO=0
timeout --kill-after=30s $((minutes * 60 + 120)) \
  afl-fuzz -V $((minutes * 60)) -t 10000 -m none -i "$seeds" -o "$out" -- "$(command -v dotnet)" "$bin/Cartelera.Fuzz.dll" "$target" >"$art/$target.log" 2>&1 || true
stats=$out/default/fuzzer_stats
execs=$(awk -F: '/^execs_done/{gsub(/ /,"",$2); print $2}' "$stats" 2>/dev/null || echo 0)
crashes=$( (find "$out/default/crashes" -type f -name 'id:*' 2>/dev/null || true) | wc -l)
hangs=$( (find "$out/default/hangs" -type f -name 'id:*' 2>/dev/null || true) | wc -l)
if [ "$crashes" -gt 0 ] || [ "$hangs" -gt 0 ]; then
  kept=$root/tests/Cartelera.Desktop.Tests/Fuzz/Cases/$target
  mkdir -p "$kept"
  n=0
  for f in "$out"/default/crashes/id:* "$out"/default/hangs/id:*; do
    [ -f "$f" ] || continue
    cp "$f" "$kept/$(basename "$(dirname "$f")")-$(sha1sum "$f" | cut -c1-12).bin"; n=$((n + 1))
  done
fi
echo "fuzz.$target: ${minutes} min, ${execs} executions, ${crashes} crashes, ${hangs} hangs"
