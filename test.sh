#!/usr/bin/env bash
# Runs every test of the solution. Window tests need a display: without one, the run
# goes under Xvfb. Ends with one line: "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
command -v dotnet >/dev/null 2>&1 || { echo "needs the .NET 10 SDK (dotnet) on the PATH" >&2; exit 1; }
tools/ensure-packages.sh || exit 1
log="$(mktemp)"
run=(dotnet test Quillmarsh.sln --nologo -v q "$@")
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}")
fi
"${run[@]}" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
sum() { grep -E "^\s*(Passed|Failed)!" "$log" | grep -o -E "$1:\s+[0-9]+" | awk '{s+=$2} END {print s+0}'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
rm -f "$log"
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$rc"
