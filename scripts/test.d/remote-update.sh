#!/usr/bin/env bash
# Runs the README's remote-update recipe as written, in batch mode, and checks that the player ended
# on the newer release with its game assemblies downloaded from the dev server. The lines are read
# from the README itself, so the recipe cannot drift from what is tested. Two additions only: the
# player gets a frame limit and batch mode (there is nobody to close its window), and the script
# waits for the dev server's profile before the player line, where a person pasting waits anyway.
# The recipe runs in a copy of the clone's sources (committed or not, git's ignored files left out),
# because its first line deletes build/demo: a demo the user keeps in the clone must survive a test
# run, and a file planted there shows that it does.
set -euo pipefail
cd "$(dirname "$0")/../.."

marker='<!-- remote-update recipe'
mapfile -t lines < <(awk -v m="$marker" '
  index($0, m) == 1 { found = 1; next }
  found && /^    / { sub(/^    /, ""); print; started = 1; next }
  found && started && !/^[[:space:]]*$/ { exit }
' README.md)
if [ ${#lines[@]} -eq 0 ]; then
  echo "README: no remote-update recipe after '$marker'" >&2
  exit 1
fi

work=$(mktemp -d)
planted=build/demo/planted-by-remote-update-check.$$
[ -d build/demo ] && made_demo= || made_demo=yes
trap 'rm -rf "$work"; rm -f "$planted"; [ -z "$made_demo" ] || rmdir build/demo 2>/dev/null || true' EXIT
mkdir -p build/demo
echo "the user's own file" > "$planted"

copy="$work/clone"
mkdir -p "$copy"
git ls-files -z --cached --others --exclude-standard \
  | while IFS= read -r -d '' f; do if [ -e "$f" ]; then printf '%s\0' "$f"; fi; done \
  | tar --null -T - -cf - | tar -xf - -C "$copy"
script="$work/recipe.sh"
{
  echo 'set -euo pipefail'
  for line in "${lines[@]}"; do
    case "$line" in
      *"--project src/Tavro.Desktop -- --profile "*)
        echo "$line --batch --frames 1500 | tee \"$work/player.log\"" ;;
      *"&")
        echo "${line%&}> \"$work/server.log\" 2>&1 &"
        echo 'for i in $(seq 300); do [ -f build/demo/dev/device.json ] && break; sleep 0.2; done' ;;
      *)
        echo "$line" ;;
    esac
  done
  # The recipe's last line stops the dev server; its log is complete once it has gone.
  echo 'wait'
} > "$script"

echo "recipe from README.md:"
printf '  %s\n' "${lines[@]}"
(cd "$copy" && timeout 600 bash "$script") > "$work/out.log" 2>&1 || { cat "$work/out.log" "$work/server.log" >&2; exit 1; }

fail() {
  echo "remote-update recipe: $1" >&2
  cat "$work/out.log" "$work/server.log" >&2
  exit 1
}
grep -q '\[HotUpdate\] handing over to release 1.0.1 (digest [0-9a-f]*, installed); files installed in this launch: 1 from the package, 0 from legacy folders, 2 from the server' "$work/player.log" \
  || fail "the player did not hand over to the downloaded release 1.0.1"
grep -q 'file GET /cdn/8.6.1/1.0.1/Assembly-Trevan.dll.bytes 200 ' "$work/server.log" || fail "the dev server did not send the main assembly"
grep -q '^stopped$' "$work/server.log" || fail "the dev server did not stop on the recipe's kill"
# The player line the README gives is the one the dev server prints for the user to paste.
for line in "${lines[@]}"; do
  case "$line" in
    *"--project src/Tavro.Desktop -- --profile "*)
      grep -qxF "  $line" "$work/server.log" || fail "the dev server printed another player line than the README's: $line" ;;
  esac
done
[ -f "$planted" ] || fail "the recipe removed a file in the clone's build/demo"
echo "remote-update recipe: the player downloaded and started release 1.0.1"
