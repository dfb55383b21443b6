#!/bin/sh
# Says in one line which of the tools that build the native libraries are not on PATH, and the
# packages that bring them (scripts/apt.d/build.txt), then fails; silent and true when all are there.
# With --installed (the caller knows those packages are installed) the line says instead where the
# missing tools are, since installing the packages again would change nothing.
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
if [ "${1:-}" = --installed ]; then
  folders=
  for tool in $tools; do
    for folder in /usr/local/bin /usr/bin /bin; do
      [ -x "$folder/$tool" ] || continue
      case " $folders " in *" $folder "*) ;; *) folders="$folders $folder" ;; esac
      break
    done
  done
  if [ -n "$folders" ]; then
    echo "missing on PATH:$tools, though the packages that bring them are installed: add$folders, where they are, to PATH"
  else
    echo "missing on PATH:$tools, though the packages that bring them are installed: add the folder that holds them to PATH"
  fi
  exit 1
fi
packages=
here=${0%/*}
[ "$here" != "$0" ] || here=.
while read -r line; do
  for package in ${line%%#*}; do packages="$packages $package"; done
done < "$here/apt.d/build.txt"
echo "missing on PATH:$tools. On Debian or Ubuntu: sudo apt-get install$packages"
exit 1
