#!/usr/bin/env bash
# Runs every test of the project: the native C tests (ctest) and all .NET test projects.
# On a fresh machine it first installs the few system packages the tests need (as root, through apt).
set -euo pipefail
cd "$(dirname "$0")"

missing=()
for pkg in $(cat scripts/apt.d/*.txt 2>/dev/null | sed 's/#.*//' | tr -s ' \n' '\n' | sort -u); do
  dpkg -s "$pkg" >/dev/null 2>&1 || missing+=("$pkg")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "Installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Missing system packages (install them first): ${missing[*]}" >&2
    exit 1
  fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

echo "== native =="
cmake -S native -B build/native -DCMAKE_BUILD_TYPE=Release >/dev/null
cmake --build build/native --parallel >/dev/null
ctest --test-dir build/native --output-on-failure

# Extra native checks (cross builds and the like), one script each.
for extra in scripts/test.d/*.sh; do
  [ -e "$extra" ] || continue
  echo "== $(basename "$extra") =="
  bash "$extra"
done

echo "== dotnet =="
log=$(mktemp)
# The fuzzing and kill-loop tests append their figures here (inputs per target, kills per phase).
export KW5_FUZZ_REPORT=$(mktemp) KW5_KILL_REPORT=$(mktemp)
set +e
dotnet test HotUpdate.slnx -c Release --blame-hang-timeout 15m 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
set -e
cat "$KW5_FUZZ_REPORT" "$KW5_KILL_REPORT"
rm -f "$KW5_FUZZ_REPORT" "$KW5_KILL_REPORT"
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "dotnet: ${passed} passed, ${failed} failed"
exit "$rc"
