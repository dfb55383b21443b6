#!/usr/bin/env bash
# The committed font subset must hold a glyph for every character of the player's text list.
set -euo pipefail
cd "$(dirname "$0")/../.."
/usr/bin/python3 tools/font/make-subset.py --check
