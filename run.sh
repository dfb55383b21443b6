#!/usr/bin/env bash
# Runs the desktop player from this clone on a machine that has the .NET 10 SDK; its options go to the
# player. Building it needs cmake, make and a C compiler for the native SHA-256 library: when one of
# them is not on PATH, the packages of scripts/apt.d/build.txt are installed first if run as root on
# Debian or Ubuntu, or else named in one line before it stops.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
if ! sh "$here/scripts/build-tools.sh" >/dev/null; then
  . "$here/scripts/packages.sh"
  require_packages "$here/scripts/apt.d/build.txt"
fi
exec dotnet run --project "$here/src/Tavro.Desktop" -- "$@"
