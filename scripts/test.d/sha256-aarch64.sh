#!/usr/bin/env bash
# Cross-builds the SHA-256 library's C tests for aarch64 and runs them under qemu, so the ARMv8
# routine (which this x86-64 machine cannot run natively) is checked against the vectors and,
# block by block, against the portable routine; then compares file digests with sha256sum.
set -euo pipefail
cd "$(dirname "$0")/../.."

src=native/sha256
out=build/sha256-aarch64
cc=aarch64-linux-gnu-gcc
sysroot=/usr/aarch64-linux-gnu
mkdir -p "$out"

flags=(-std=c11 -O2 -Wall -Wextra -Werror -I"$src")
$cc "${flags[@]}" -c "$src/sha256.c" -o "$out/sha256.o"
$cc "${flags[@]}" -c "$src/sha256_x86.c" -o "$out/sha256_x86.o"
$cc "${flags[@]}" -march=armv8-a+crypto -c "$src/sha256_arm64.c" -o "$out/sha256_arm64.o"
$cc "${flags[@]}" -c "$src/sha256_test.c" -o "$out/sha256_test.o"
$cc "$out"/*.o -o "$out/kw5sha256_test"

run() { qemu-aarch64 -L "$sysroot" "$@"; }

# The emulated processor offers SHA2, so the ARMv8 routine must be the one chosen.
run "$out/kw5sha256_test" --require-accelerated

data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
for size in 0 1 63 64 65 65535 65536 65537 4194304; do
  head -c "$size" /dev/urandom > "$data/$size.bin"
  want=$(sha256sum "$data/$size.bin" | cut -d' ' -f1)
  got=$(run "$out/kw5sha256_test" --hash "$data/$size.bin" | cut -d' ' -f1)
  if [ "$want" != "$got" ]; then
    echo "aarch64 digest of $size bytes differs: $got, sha256sum says $want" >&2
    exit 1
  fi
done
echo "aarch64 file digests agree with sha256sum"
