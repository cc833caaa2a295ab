#!/bin/sh
# Regenerates the sample media clips from ffmpeg's built-in test sources.
# 1280x720 so the players look as they will with real films, yet small on disk: 15 fps, H.264 at a constant
# quality capped at a low bitrate (test patterns compress well) + mono AAC, faststart so a player can seek
# before the whole file has arrived.
set -eu
cd "$(dirname "$0")"

make_clip() {
    name=$1 source=$2 tone=$3 cap=$4
    ffmpeg -y -loglevel error \
        -f lavfi -i "$source=size=1280x720:rate=15:duration=36" \
        -f lavfi -i "sine=frequency=$tone:sample_rate=22050:duration=36" \
        -c:v libx264 -profile:v main -preset slow -pix_fmt yuv420p -crf 30 -maxrate "$cap" -bufsize 2M -g 30 \
        -c:a aac -b:a 24k -ac 1 \
        -movflags +faststart -shortest "$name"
}

# The cap follows how much each pattern moves.
make_clip clip01.mp4 testsrc 440 96k
make_clip clip02.mp4 testsrc2 523 240k
make_clip clip03.mp4 smptebars 330 96k
make_clip clip04.mp4 rgbtestsrc 660 96k
make_clip clip05.mp4 pal75bars 392 96k
