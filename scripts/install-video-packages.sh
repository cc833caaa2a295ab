#!/usr/bin/env bash
# Installs the Debian packages video playback needs, only those missing.
#   libvlc5 libvlccore9   the decoder library
#   vlc-plugin-base       its demuxers, codecs, http input, frames-to-memory output and audio outputs
#   libvlc-dev            the libvlc.so name that LibVLCSharp loads
#   libvlc-bin            builds the plugin cache on install, so starting the library takes milliseconds
set -euo pipefail
pkgs=(libvlc5 libvlccore9 vlc-plugin-base libvlc-dev libvlc-bin)
missing=()
for p in "${pkgs[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null; then SUDO=sudo; else echo "missing packages: ${missing[*]} (run as root)" >&2; exit 1; fi
fi
echo "installing: ${missing[*]}"
${SUDO:-} apt-get update -qq
DEBIAN_FRONTEND=noninteractive ${SUDO:-} apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
