#!/usr/bin/env bash
# Runs every test of the project: the native C tests (ctest) and all .NET test projects.
# On a fresh machine it first installs the system packages the tests need (scripts/apt.d/*.txt; as
# root, through apt-get). The .NET build comes before the tests, so a build error ends the output.
set -euo pipefail
cd "$(dirname "$0")"

. scripts/packages.sh
require_packages scripts/apt.d/*.txt

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

log=$(mktemp)
trap 'rm -f "$log"' EXIT

# A build that fails says so on the last line, with its errors just above it.
build_failed() {
  grep -E ': (error|fatal error)|error:' "$log" | sort -u | tail -n 40 >&2 || true
  echo "build failed: $1" >&2
  exit 1
}

echo "== native =="
cmake -S native -B build/native -DCMAKE_BUILD_TYPE=Release >"$log" 2>&1 || { cat "$log" >&2; build_failed "native library (cmake configure)"; }
cmake --build build/native --parallel >"$log" 2>&1 || build_failed "native library (cmake --build build/native)"
ctest --test-dir build/native --output-on-failure

echo "== dotnet build =="
set +e
dotnet build HotUpdate.slnx -c Release 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
[ "$rc" = 0 ] || build_failed "dotnet build HotUpdate.slnx -c Release"

# Extra checks (cross builds, the README's recipe and the like), one script each.
for extra in scripts/test.d/*.sh; do
  [ -e "$extra" ] || continue
  echo "== $(basename "$extra") =="
  bash "$extra" || { echo "check failed: $extra" >&2; exit 1; }
done

echo "== dotnet test =="
# The fuzzing and kill-loop tests append their figures here (inputs per target, kills per phase).
export KW5_FUZZ_REPORT=$(mktemp) KW5_KILL_REPORT=$(mktemp)
set +e
dotnet test HotUpdate.slnx -c Release --no-build --blame-hang-timeout 15m 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
cat "$KW5_FUZZ_REPORT" "$KW5_KILL_REPORT"
rm -f "$KW5_FUZZ_REPORT" "$KW5_KILL_REPORT"

# One line per test project: "Passed!  - Failed: 0, Passed: 12, ... - Project.dll (net10.0)".
echo "== per test project =="
grep -E '^(Passed|Failed)! +- ' "$log" | sed -E 's/^(Passed|Failed)! +- Failed: +([0-9]+), Passed: +([0-9]+), Skipped: +([0-9]+), Total: +([0-9]+).* - ([^ ]+)\.dll.*/\6: \3 passed, \2 failed, \4 skipped/' | sort
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "dotnet: ${passed} passed, ${failed} failed"
exit "$rc"
