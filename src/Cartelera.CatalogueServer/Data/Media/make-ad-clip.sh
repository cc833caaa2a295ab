#!/bin/sh
# Regenerates anuncio01.mp4, the advertisement the ads endpoint offers and the desktop's test mode plays:
# 8 s, 480x270, 15 fps, ffmpeg's testsrc2 pattern under a red band, low bitrate H.264 + mono AAC, faststart.
set -eu
cd "$(dirname "$0")"
ffmpeg -y -loglevel error \
    -f lavfi -i "testsrc2=size=480x270:rate=15:duration=8" \
    -f lavfi -i "sine=frequency=587:sample_rate=22050:duration=8" \
    -vf "drawbox=x=0:y=230:w=480:h=40:color=0xE50914:t=fill" \
    -c:v libx264 -profile:v baseline -pix_fmt yuv420p -b:v 64k -maxrate 96k -bufsize 192k -g 15 \
    -c:a aac -b:a 24k -ac 1 \
    -movflags +faststart -map_metadata -1 -fflags +bitexact -shortest anuncio01.mp4
