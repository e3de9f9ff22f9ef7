#!/usr/bin/env bash
# System packages the game and its tests use: fonts for every shipped language, and chromium for the
# operator console's browser test (driven headless; no browser is downloaded at run time).
set -euo pipefail
pkgs=(fonts-noto-core fonts-droid-fallback fonts-nanum fonts-dejavu-core chromium)
missing=()
for p in "${pkgs[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "missing system packages; run: sudo apt-get install -y ${missing[*]}" >&2
fi
