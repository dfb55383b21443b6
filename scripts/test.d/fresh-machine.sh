#!/usr/bin/env bash
# A machine with the .NET SDK but without the native build tools, simulated by a PATH that holds
# links to the chosen commands only (and no dpkg, so no package counts as installed): the build
# names what is missing in one line instead of an exit code; ./run.sh installs the build packages
# as root and names them in one line otherwise; with the tools present it runs the player. Without
# the .NET 10 SDK, or with the build packages installed but their tools not on PATH, ./run.sh says
# so in one line and exits 1.
set -euo pipefail
cd "$(dirname "$0")/../.."
root=$PWD

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
chmod 755 "$work"
export MSBUILDDISABLENODEREUSE=1
unset CC CMAKE_GENERATOR

fail() { echo "fresh machine: $1" >&2; printf '%s\n' "${2:-}" >&2; exit 1; }

# bin_with NAME COMMAND...: a folder for PATH with links to the given commands only.
bin_with()
{
  local dir="$work/$1" command
  shift
  mkdir -p "$dir"
  for command in "$@"; do ln -s "$(command -v "$command")" "$dir/$command"; done
  echo "$dir"
}

# What every script here runs besides the build tools.
shell=(sh bash dirname sed tr sort grep id)
basics=(dotnet "${shell[@]}")
packages="cmake gcc libc6-dev make"
hint="On Debian or Ubuntu: sudo apt-get install cmake make gcc libc6-dev (or ./run.sh as root installs them)"

# CC may carry the compiler's options after its name, as CMake allows: only the name must be on
# PATH, and it is the name that a refusal gives.
gcc_path=$(command -v gcc)
while IFS='|' read -r cc said; do
  rc=0
  out=$(CC="$cc" sh scripts/build-tools.sh 2>&1) || rc=$?
  if [ -z "$said" ]; then
    [ "$rc" = 0 ] && [ -z "$out" ] || fail "CC=\"$cc\" was taken for a missing compiler" "$out"
  else
    [ "$rc" = 1 ] && grep -qF -- "missing on PATH: $said. " <<<"$out" || fail "CC=\"$cc\" did not name $said as missing" "$out"
  fi
done <<CASES
gcc|
gcc -O2|
$gcc_path -m64 -pipe|
 gcc  -O2|
nosuchcc -O2|nosuchcc
CASES

# The build, with some of the tools kept: one error line naming the others.
while read -r name missing kept; do
  bin=$(bin_with "build-$name" dotnet sh $kept)
  rc=0
  out=$(PATH="$bin" dotnet build src/Kw5.HotUpdate -c Release -nologo 2>&1) || rc=$?
  want="error KW5NATIVE: Building the native SHA-256 library needs cmake, make and a C compiler; missing on PATH: ${missing//,/ }. $hint"
  [ "$rc" != 0 ] || fail "the build without ${missing//,/ } succeeded" "$out"
  grep -qF -- "$want" <<<"$out" || fail "the build without ${missing//,/ } did not say: $want" "$out"
  [ "$(grep -E ': error ' <<<"$out" | sed 's/^ *//' | sort -u | wc -l)" = 1 ] || fail "the build without ${missing//,/ } gave more than one error" "$out"
done <<'CASES'
none     cmake,make,cc
cmake    cmake         make gcc
make     make          cmake cc
compiler cc            cmake make
CASES

# ./run.sh without the .NET 10 SDK: one line naming it and where to get it. A stand-in dotnet
# answers for an older SDK or a runtime without one, and would run anything else it is asked.
sdk_hint="Get it: https://learn.microsoft.com/dotnet/core/install/linux (Debian, Ubuntu and others), or without root: bash dotnet-install.sh --channel 10.0 (from https://dot.net/v1/dotnet-install.sh), then add ~/.dotnet to PATH"
while IFS='|' read -r name sdks said; do
  bin=$(bin_with "sdk-$name" "${shell[@]}" cmake make cc)
  if [ "$name" != no-dotnet ]; then
    printf '#!/bin/sh\n[ "$1" = --list-sdks ] && { printf "%%b" "%s"; exit 0; }\necho "stand-in dotnet ran: $*"\n' "$sdks" > "$bin/dotnet"
    chmod +x "$bin/dotnet"
  fi
  rc=0
  out=$(PATH="$bin" ./run.sh --help 2>&1) || rc=$?
  want="./run.sh needs the .NET 10 SDK, and ${said//'{bin}'/$bin}. $sdk_hint"
  [ "$rc" = 1 ] && [ "$out" = "$want" ] || fail "./run.sh ($name): exit $rc instead of 1 and one line: $want" "$out"
done <<'CASES'
no-dotnet||no dotnet is on PATH
older-sdk|8.0.404 [/usr/lib/dotnet/sdk]\n9.0.100-rc.1 [/usr/lib/dotnet/sdk]\n|the dotnet on PATH ({bin}/dotnet) has only SDK 8.0.404, 9.0.100-rc.1
runtime-only||the dotnet on PATH ({bin}/dotnet) has no SDK
CASES

# ./run.sh without root: one line naming the packages, and no build. Started by root it runs as
# nobody, from a copy of its own scripts that nobody may read.
as_user=()
[ "$(id -u)" != 0 ] || as_user=(setpriv --reuid=nobody --regid=nogroup --clear-groups)
copy="$work/copy"
mkdir -p "$copy/scripts/apt.d"
cp run.sh "$copy/"
cp scripts/build-tools.sh scripts/packages.sh "$copy/scripts/"
cp scripts/apt.d/build.txt "$copy/scripts/apt.d/"
chmod -R a+rX "$copy"
bin=$(bin_with run-user "${basics[@]}")
rc=0
out=$(cd "$work" && "${as_user[@]}" /usr/bin/env PATH="$bin" "$copy/run.sh" --help 2>&1) || rc=$?
want="Missing system packages: $packages (install them first: sudo apt-get install $packages)"
[ "$rc" = 1 ] && [ "$out" = "$want" ] || fail "./run.sh without root: exit $rc instead of 1 and one line: $want" "$out"

# ./run.sh where dpkg has the build packages but PATH lacks the tools' folder: one line saying so,
# not an install that would change nothing.
installed_line="missing on PATH: cmake make cc, though the packages that bring them are installed: add( /[^ ,]+)+, where they are, to PATH"
installed=yes
for package in $packages; do
  dpkg-query -W -f '${Status}' "$package" 2>/dev/null | grep -q ' installed$' || installed=
done
if [ -n "$installed" ]; then
  bin=$(bin_with run-installed "${basics[@]}" dpkg-query)
  rc=0
  out=$(cd "$work" && "${as_user[@]}" /usr/bin/env PATH="$bin" "$copy/run.sh" --help 2>&1) || rc=$?
  [ "$rc" = 1 ] && grep -qxE -- "$installed_line" <<<"$out" && [ "$(wc -l <<<"$out")" = 1 ] \
    || fail "./run.sh with the packages installed but not on PATH: exit $rc instead of 1 and one line: $installed_line" "$out"
else
  echo "fresh machine: the build packages are not all installed here, so ./run.sh beside them is not tried"
fi

# ./run.sh as root installs the packages through apt-get (here a stand-in that notes its
# arguments, as the tools must stay on this machine); the tools are still not on PATH, and it says
# that rather than build.
if [ "$(id -u)" = 0 ]; then
  bin=$(bin_with run-root "${basics[@]}")
  printf '#!/bin/sh\necho "$*" >> "%s"\n' "$work/apt-get.log" > "$bin/apt-get"
  chmod +x "$bin/apt-get"
  rc=0
  out=$(PATH="$bin" ./run.sh --help 2>&1) || rc=$?
  [ "$rc" != 0 ] || fail "./run.sh as root without the tools started the player" "$out"
  grep -qx "Installing: $packages" <<<"$out" || fail "./run.sh as root did not say what it installs" "$out"
  grep -qx -- "install -y -qq $packages" "$work/apt-get.log" || fail "./run.sh as root did not install: $packages" "$(cat "$work/apt-get.log")"
  grep -qxE -- "$installed_line" <<<"$out" || fail "./run.sh after the stand-in install did not say where the tools are" "$out"
else
  echo "fresh machine: not root, so ./run.sh's install through apt-get is not tried"
fi

# With the tools, ./run.sh passes its options to the player.
out=$(./run.sh --help 2>&1) || fail "./run.sh --help failed" "$out"
grep -q '^usage: Tavro.Desktop' <<<"$out" || fail "./run.sh --help did not print the player's usage" "$out"
echo "fresh machine: the build names missing tools in one line; ./run.sh names a missing .NET 10 SDK, installs the tools as root, names them otherwise, and says when installed ones are not on PATH"
