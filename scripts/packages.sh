# Sourced by ./test.sh and ./run.sh. require_packages LIST... makes sure the system packages named in
# the lists (scripts/apt.d/*.txt: names split by spaces or lines, '#' starts a comment) are installed:
# run as root with apt-get at hand it installs the missing ones; otherwise it names them in one line
# and ends the calling script with exit code 1. A package only counts when dpkg has it installed
# (not merely known, as one removed with its configuration kept would be).
require_packages()
{
  local missing=() pkg
  for pkg in $(sed 's/#.*//' "$@" | tr -s ' \n' '\n' | sort -u); do
    dpkg-query -W -f '${Status}' "$pkg" 2>/dev/null | grep -q ' installed$' || missing+=("$pkg")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
    echo "Installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "Missing system packages: ${missing[*]} (install them first: sudo apt-get install ${missing[*]})" >&2
    exit 1
  fi
}
