#!/bin/sh
# Says in one line which of the tools that build the native libraries are not on PATH, and the
# packages that bring them (scripts/apt.d/build.txt), then fails; silent and true when all are there.
# The native build (native/Native.targets) and ./run.sh ask it, so both judge a machine alike.
# CMake takes the C compiler from CC, else the first of cc, gcc, clang; its default generator runs make.
tools=
command -v cmake >/dev/null 2>&1 || tools="$tools cmake"
[ -n "${CMAKE_GENERATOR:-}" ] || command -v make >/dev/null 2>&1 || tools="$tools make"
# CC may carry options after the compiler's name (CMake splits them off): only the name must be there.
compiler=${CC:-}
compiler=${compiler#"${compiler%%[! ]*}"}
compiler=${compiler%% *}
if [ -n "$compiler" ]; then command -v "$compiler"; else command -v cc || command -v gcc || command -v clang; fi >/dev/null 2>&1 \
  || tools="$tools ${compiler:-cc}"
[ -z "$tools" ] && exit 0
# Shell built-ins only: a machine this reports on may lack more than the build tools.
packages=
here=${0%/*}
[ "$here" != "$0" ] || here=.
while read -r line; do
  for package in ${line%%#*}; do packages="$packages $package"; done
done < "$here/apt.d/build.txt"
echo "missing on PATH:$tools. On Debian or Ubuntu: sudo apt-get install$packages"
exit 1
