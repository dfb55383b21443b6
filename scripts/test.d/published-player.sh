#!/usr/bin/env bash
# The player a user ships: "dotnet publish" of the desktop player gives a self-contained, ahead-of-time
# compiled folder with everything beside it (native SHA-256 library, font, content, packaged baseline),
# and that folder alone boots the packaged release in batch mode up to the game's hand-over, twice:
# the first launch installs the baseline, the second starts the installed release.
set -euo pipefail
cd "$(dirname "$0")/../.."

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet publish src/Tavro.Desktop -c Release -o "$out/player" -nologo -v quiet >"$out/publish.log" 2>&1 \
  || { cat "$out/publish.log"; exit 1; }

for f in Tavro.Desktop Tavro.Desktop.r2r.dll libkw5sha256.so libcoreclr.so Fonts/wqy-microhei-subset.ttf \
         Content/Assets/HotUpdateBootstrap/Boot.tavro PackagedFiles/HotUpdate/manifest.json; do
  [ -e "$out/player/$f" ] || { echo "published player lacks $f" >&2; ls -R "$out/player" | head -50 >&2; exit 1; }
done

# Started from elsewhere, with no SDK on the path, so that nothing outside the folder is used.
for launch in first installed; do
  (cd / && env -u DISPLAY -u WAYLAND_DISPLAY PATH=/usr/bin:/bin DOTNET_ROOT=/nonexistent \
    "$out/player/Tavro.Desktop" --batch --frames 120 --data "$out/data") >"$out/$launch.log" 2>&1 \
    || { cat "$out/$launch.log"; echo "published player failed on the $launch launch" >&2; exit 1; }
  grep -q '\[Trevan\] Trevan module started' "$out/$launch.log" \
    || { cat "$out/$launch.log"; echo "published player did not hand over on the $launch launch" >&2; exit 1; }
done
echo "published player: boots and hands over (first and installed launch)"
