#!/usr/bin/env bash
# Installs the system packages the desktop window needs on Debian 12, and with --test also what the
# window tests and screenshots use. Quick and quiet when everything is already there.
#   scripts/install-desktop-deps.sh          # run the program: libx11-6 libgl1
#   scripts/install-desktop-deps.sh --test   # plus xvfb xdotool imagemagick x11-apps
set -euo pipefail
pkgs=(libx11-6 libgl1)
if [ "${1:-}" = "--test" ]; then
  pkgs+=(xvfb xdotool imagemagick x11-apps)
fi
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
SUDO=""
[ "$(id -u)" -ne 0 ] && SUDO="sudo"
echo "installing: ${missing[*]}"
$SUDO apt-get update -qq
DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
