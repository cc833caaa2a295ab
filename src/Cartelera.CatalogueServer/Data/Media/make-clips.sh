#!/bin/sh
# Regenerates the sample media clips from ffmpeg's built-in test sources.
# Small on purpose: 320x180, 15 fps, low bitrate H.264 + mono AAC, faststart
# so a player can seek before the whole file has arrived.
set -eu
cd "$(dirname "$0")"

make_clip() {
    name=$1 source=$2 tone=$3
    ffmpeg -y -loglevel error \
        -f lavfi -i "$source=size=320x180:rate=15:duration=36" \
        -f lavfi -i "sine=frequency=$tone:sample_rate=22050:duration=36" \
        -c:v libx264 -profile:v baseline -pix_fmt yuv420p -b:v 48k -maxrate 64k -bufsize 128k -g 30 \
        -c:a aac -b:a 24k -ac 1 \
        -movflags +faststart -shortest "$name"
}

make_clip clip01.mp4 testsrc 440
make_clip clip02.mp4 testsrc2 523
make_clip clip03.mp4 smptebars 330
make_clip clip04.mp4 rgbtestsrc 660
make_clip clip05.mp4 pal75bars 392
