#!/usr/bin/env bash
# Two clones of the committed state at folders of different depth and length, one with a hosted
# remote address as a mirror's clone would have, build the same bytes:
# the game's assemblies, the start-up layer's and the packaged baseline packed from them. A release
# packed in one clone must match the packaged files of a player built in another, or every file
# would be downloaded. Local changes that are not committed are not part of this check.
set -euo pipefail
cd "$(dirname "$0")/../.."

if ! commit=$(git rev-parse --verify -q HEAD); then
  echo "same bytes: not a git checkout with a commit, nothing to clone (skipped)"
  exit 0
fi

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
clones=("$work/a/x" "$work/bb/second-clone/yyy")
for clone in "${clones[@]}"; do
  git clone -q --no-checkout "$PWD" "$clone"
  git -C "$clone" checkout -q --detach "$commit"
  [ "$clone" = "${clones[0]}" ] || git -C "$clone" remote set-url origin https://github.com/example/mirror.git
  dotnet build "$clone/src/Tavro.Desktop" -c Release -nologo -v quiet >"$clone.log" 2>&1 \
    || { cat "$clone.log" >&2; echo "same bytes: the build in $clone failed" >&2; exit 1; }
done

out=bin/Release/net10.0
files=(game/Trevan.Cards/$out/Trevan.Cards.dll game/Assembly-Trevan/$out/Assembly-Trevan.dll
       src/Kw5.HotUpdate/$out/Kw5.HotUpdate.dll src/Kw5.HotUpdate.Contracts/$out/Kw5.HotUpdate.Contracts.dll
       src/Tavro/$out/Tavro.dll)
for f in "${files[@]}"; do
  cmp "${clones[0]}/$f" "${clones[1]}/$f" >&2 || { echo "same bytes: $f differs between two clones of $commit" >&2; exit 1; }
done
diff -r "${clones[0]}/src/Tavro.Desktop/$out/PackagedFiles" "${clones[1]}/src/Tavro.Desktop/$out/PackagedFiles" >&2 \
  || { echo "same bytes: the packaged baseline differs between two clones of $commit" >&2; exit 1; }
echo "same bytes: two clones of $commit build identical game and start-up assemblies and packaged baseline"
