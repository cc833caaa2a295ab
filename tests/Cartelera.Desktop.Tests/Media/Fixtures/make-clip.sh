#!/usr/bin/env bash
# Makes clip-2s-320x180.mp4: 2 s, 320x180, 25 fps (50 frames), H.264 with a keyframe every second, 440 Hz AAC mono,
# moov at the start. Top-left, on grey: a 32x32 block whose level is 4 x the frame number (read at 16,16),
# then solid red, lime and blue 32x32 boxes (RGBA red reads about 252,0,0,255). Needs ffmpeg.
set -euo pipefail
cd "$(dirname "$0")"
ffmpeg -hide_banner -loglevel error -y \
  -f lavfi -i color=c=gray:size=320x180:rate=25 \
  -f lavfi -i sine=frequency=440:sample_rate=22050 \
  -filter_complex "color=c=black:size=32x32:rate=25,format=gray,geq=lum='N*4',format=yuv420p[blk];[0:v][blk]overlay=0:0:shortest=1,drawbox=x=32:y=0:w=32:h=32:color=red:t=fill,drawbox=x=64:y=0:w=32:h=32:color=lime:t=fill,drawbox=x=96:y=0:w=32:h=32:color=blue:t=fill[v]" \
  -map "[v]" -map 1:a -t 2 -c:v libx264 -preset veryslow -crf 30 -g 25 -pix_fmt yuv420p \
  -c:a aac -b:a 16k -ac 1 -movflags +faststart -map_metadata -1 -fflags +bitexact clip-2s-320x180.mp4

# clip-60s-320x180.mp4: 60 s, 25 fps, a keyframe every 10 s (x264's default), 8 kHz AAC mono at 6 kb/s. Top-left
# block level 4 x the whole second, so a picture read at 16,16 says which second it belongs to.
ffmpeg -hide_banner -loglevel error -y \
  -f lavfi -i color=c=gray:size=320x180:rate=25 \
  -f lavfi -i sine=frequency=440:sample_rate=8000 \
  -filter_complex "color=c=black:size=32x32:rate=25,format=gray,geq=lum='floor(T)*4',format=yuv420p[blk];[0:v][blk]overlay=0:0:shortest=1[v]" \
  -map "[v]" -map 1:a -t 60 -c:v libx264 -preset veryslow -crf 35 -pix_fmt yuv420p \
  -c:a aac -b:a 6k -ac 1 -movflags +faststart -map_metadata -1 -fflags +bitexact clip-60s-320x180.mp4
