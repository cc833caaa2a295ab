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

# Cues every 4 s for the whole clip, in one language: "NAME" followed by its number.
write_cues() {
    file=$1 text=$2
    : > "$file"
    n=1
    while [ "$n" -le 9 ]; do
        start=$(( (n - 1) * 4 )) end=$(( (n - 1) * 4 + 3 ))
        printf '%d\n00:00:%02d,000 --> 00:00:%02d,500\n%s %d\n\n' "$n" "$start" "$end" "$text" "$n" >> "$file"
        n=$((n + 1))
    done
}

# clip06: two audio tracks (Castilian first, then English, each its own tone) and Spanish and English
# subtitles inside the file, tagged with their languages.
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
write_cues "$tmp/es.srt" "Subtítulo en español"
write_cues "$tmp/en.srt" "English subtitle"
ffmpeg -y -loglevel error \
    -f lavfi -i "smptehdbars=size=1280x720:rate=15:duration=36" \
    -f lavfi -i "sine=frequency=349:sample_rate=22050:duration=36" \
    -f lavfi -i "sine=frequency=698:sample_rate=22050:duration=36" \
    -i "$tmp/es.srt" -i "$tmp/en.srt" \
    -map 0:v -map 1:a -map 2:a -map 3:s -map 4:s \
    -c:v libx264 -profile:v main -preset slow -pix_fmt yuv420p -crf 30 -maxrate 96k -bufsize 2M -g 30 \
    -c:a aac -b:a 24k -ac 1 -c:s mov_text \
    -metadata:s:a:0 language=spa -metadata:s:a:0 title=Castellano \
    -metadata:s:a:1 language=eng -metadata:s:a:1 title=English \
    -metadata:s:s:0 language=spa -metadata:s:s:1 language=eng \
    -movflags +faststart -shortest clip06.mp4

# clip07: one audio track, its Spanish subtitles beside it (clip07.es.srt), as a catalogue adds them.
make_clip clip07.mp4 testsrc 294 96k
write_cues clip07.es.srt "Subtítulo aparte"
