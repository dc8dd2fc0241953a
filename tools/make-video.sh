#!/usr/bin/env bash
# Makes a test video with FFmpeg (Debian's ffmpeg package): its moving test pattern with the frame
# number burnt in at the middle. The file's extension picks the codec: ".mp4" H.264, ".webm" VP9.
#
#   tools/make-video.sh OUT.mp4|OUT.webm [SECONDS] [WIDTHxHEIGHT] [FRAMES_A_SECOND]
#
# The sample's clips are made with: tools/make-video.sh game/Video/sample.mp4 (and sample_vp9.webm).
set -euo pipefail
if [ $# -lt 1 ] || [ $# -gt 4 ]; then
  echo "usage: tools/make-video.sh OUT.mp4|OUT.webm [SECONDS] [WIDTHxHEIGHT] [FRAMES_A_SECOND]" >&2
  exit 2
fi
command -v ffmpeg >/dev/null || { echo "make-video: ffmpeg is missing (Debian: apt-get install ffmpeg)" >&2; exit 1; }
out="$1" seconds="${2:-3}" size="${3:-320x180}" rate="${4:-30}"
[[ "$seconds" =~ ^[0-9]+(\.[0-9]+)?$ ]] || { echo "make-video: SECONDS must be a number, not $seconds" >&2; exit 2; }
[[ "$size" =~ ^([0-9]+)x([0-9]+)$ ]] || { echo "make-video: the size must be WIDTHxHEIGHT, not $size" >&2; exit 2; }
height="${BASH_REMATCH[2]}"
[[ "$rate" =~ ^[0-9]+$ ]] || { echo "make-video: FRAMES_A_SECOND must be a whole number, not $rate" >&2; exit 2; }
case "$out" in
  *.mp4) codec=(-c:v libx264 -preset veryfast -crf 32 -pix_fmt yuv420p -movflags +faststart) ;;
  *.webm) codec=(-c:v libvpx-vp9 -b:v 0 -crf 50 -deadline good -cpu-used 4 -row-mt 1 -pix_fmt yuv420p) ;;
  *) echo "make-video: OUT must end in .mp4 or .webm: $out" >&2; exit 2 ;;
esac
mkdir -p "$(dirname "$out")"
counter="drawtext=text='%{frame_num}':fontsize=$((height / 3)):fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=6:x=(w-tw)/2:y=(h-th)/2"
# Written beside the target and moved over it, so a failed run leaves no half-made clip.
tmp="$out.tmp.${out##*.}"
trap 'rm -f "$tmp"' EXIT
ffmpeg -nostdin -v error -y -f lavfi -i "testsrc2=size=$size:rate=$rate:duration=$seconds" -vf "$counter" -an "${codec[@]}" "$tmp"
mv -f "$tmp" "$out"
