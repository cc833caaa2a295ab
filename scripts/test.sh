#!/usr/bin/env bash
# Runs every test of the solution, the window tests on a virtual display of their own.
# A test that runs longer than $TEST_HANG_TIMEOUT (5m by default) ends its test process and is reported
# by name as failed; the whole run is cut after $TEST_RUN_TIMEOUT (25m), so the command never hangs.
set -uo pipefail
cd "$(dirname "$0")/.."
bash scripts/install-system-packages.sh || exit 1
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  for n in $(seq 90 130); do [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] || break; done
  Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 & xvfb_pid=$!
  export DISPLAY=":$n"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT
# The style and analysis checks: the build below treats every analyzer warning as an error; the format is
# checked here (dotnet format Cartelera.slnx puts it right).
format_rc=0
if ! dotnet format Cartelera.slnx --verify-no-changes; then
  echo "the code is not formatted as .editorconfig says: run dotnet format Cartelera.slnx"
  format_rc=1
fi
log=$(mktemp)
timeout --kill-after=30s "${TEST_RUN_TIMEOUT:-25m}" \
  dotnet test Cartelera.slnx --blame-hang-timeout "${TEST_HANG_TIMEOUT:-5m}" --blame-hang-dump-type none 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
cut=0
if [ "$rc" -eq 124 ] || [ "$rc" -eq 137 ]; then cut=1; echo "the test run was cut after ${TEST_RUN_TIMEOUT:-25m}"; fi
# One closing line for the whole run, summed over the test projects. A test process that was ended (a hung
# test) counts as one failure, named on the line after "The test running when the crash occurred:"; a cut
# run counts as one more.
awk -v cut="$cut" '/(Passed|Failed)! +- +Failed: /{ for (i=1;i<=NF;i++){ if ($i=="Failed:") f+=$(i+1); if ($i=="Passed:") p+=$(i+1); if ($i=="Skipped:") s+=$(i+1) } }
     /^Test Run Aborted\./ { aborted++ }
     naming && NF == 0 { naming = 0 }
     naming { hung = hung "\n  hung or crashed: " $0 }
     /^The test running when the crash occurred:/ { naming = 1 }
     END { if (aborted) printf "%d test process(es) hung or crashed and were ended:%s\n", aborted, hung
           printf "%d passed, %d failed, %d skipped\n", p, f + aborted + cut, s }' "$log"
rm -f "$log"
[ "$rc" -eq 0 ] && rc=$format_rc
exit "$rc"
