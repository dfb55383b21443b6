#!/usr/bin/env bash
# Runs the desktop player from this clone on a machine that has the .NET 10 SDK; its options go to the
# player. Without that SDK it says where to get one in one line before it stops. Building needs cmake,
# make and a C compiler for the native SHA-256 library: when one of them is not on PATH, the packages
# of scripts/apt.d/build.txt are installed first if run as root on Debian or Ubuntu, or else named in
# one line before it stops; when those packages are installed and a tool is still not on PATH, no
# install can help, and the line says so.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)

# Bash built-ins only up to the build: a machine this reports on may lack more than the SDK.
sdk_hint="Get it: https://learn.microsoft.com/dotnet/core/install/linux (Debian, Ubuntu and others), or without root: bash dotnet-install.sh --channel 10.0 (from https://dot.net/v1/dotnet-install.sh), then add ~/.dotnet to PATH"
if ! dotnet=$(command -v dotnet); then
  echo "./run.sh needs the .NET 10 SDK, and no dotnet is on PATH. $sdk_hint" >&2
  exit 1
fi
# A runtime-only install answers with no SDK at all; an older SDK cannot build net10.0 projects.
sdks=
sdk_found=
while read -r version _; do
  major=${version%%.*}
  case $major in '' | *[!0-9]*) continue ;; esac
  if [ "$major" -ge 10 ]; then sdk_found=yes; break; fi
  sdks="$sdks${sdks:+, }$version"
done < <("$dotnet" --list-sdks 2>/dev/null || true)
if [ -z "$sdk_found" ]; then
  echo "./run.sh needs the .NET 10 SDK, and the dotnet on PATH ($dotnet) has ${sdks:+only SDK }${sdks:-no SDK}. $sdk_hint" >&2
  exit 1
fi

if ! sh "$here/scripts/build-tools.sh" >/dev/null; then
  . "$here/scripts/packages.sh"
  require_packages "$here/scripts/apt.d/build.txt"
  # The packages are installed now, so a tool still missing lies outside PATH.
  if ! missing=$(sh "$here/scripts/build-tools.sh" --installed); then
    echo "$missing" >&2
    exit 1
  fi
fi
exec "$dotnet" run --project "$here/src/Tavro.Desktop" -- "$@"
