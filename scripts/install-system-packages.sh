#!/usr/bin/env bash
# Installs the Debian packages the program and its tests need, only those missing.
#   libx11-6 libgl1            the window (X11 and Mesa's GL)
#   libvlc5 libvlccore9 vlc-plugin-base libvlc-dev libvlc-bin
#                              video playback (decoder, its plugins, the libvlc.so name, the plugin cache)
#   chromium                   the embedded web view
#   fonts-dejavu-core          the font the catalogue server draws generated posters with (and the tests check)
#   xvfb xdotool imagemagick   the window tests: a virtual display, input and screenshots
#   x11-apps                   xwd, a second way to read the screen
#   postgresql wrk             the catalogue server's shared-store tests and bench (each starts its own)
#   ffmpeg nginx               the loopback file server's video test clip, and its bench's peer; nginx also
#                              fronts the catalogue server's instances in their tests and bench
#   vlc-bin vlc-plugin-video-output
#                              only with --bench: VLC's own player, the video bench's peer
#   libjpeg-turbo-progs        only with --bench: cjpeg, which makes the hostile bench's progressive JPEGs
#   afl++                      only with --fuzz: the fuzzer scripts/fuzz.sh runs (CI runs only its kept cases)
# With --run only what the program itself needs is installed.
set -euo pipefail
pkgs=(libx11-6 libgl1 libvlc5 libvlccore9 vlc-plugin-base libvlc-dev libvlc-bin chromium fonts-dejavu-core)
[ "${1:-}" = "--run" ] || pkgs+=(xvfb xdotool imagemagick x11-apps)
[ "${1:-}" = "--run" ] || pkgs+=(ffmpeg nginx)
[ "${1:-}" = "--run" ] || pkgs+=(postgresql wrk)
[ "${1:-}" = "--bench" ] && pkgs+=(vlc-bin vlc-plugin-video-output libjpeg-turbo-progs)
[ "${1:-}" = "--fuzz" ] && pkgs+=(afl++)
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
