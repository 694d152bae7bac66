#!/usr/bin/env bash
# Renders everything the game plays or shows from content/story/story.json and
# the drawings in content/story/art/ (one SVG per clip, props.svg, title.svg):
#   content/clips/ep*/<Clip>.webm     story clips (VP9 + Opus, 1280x720, 30 fps)
#   content/clips/ep*/<Clip>.vtt      their captions (WebVTT), timed to the narrator's voice
#   content/images/episode{1,2,3}.png episode menu stills (640x360)
#   content/images/title.png          title screen background (1280x720)
#   packaging/linux/three-tapes.png   the desktop icon (256x256): a tape with the title's colour fringes
#   content/clips/test/bars.webm      red, green, blue for a second each, with a tone
#   content/clips/test/counter.webm   each frame shows its number in binary, with a tone
#   content/clips/test/corrupt.webm   bytes that are not a video
#   content/clips/test/one-frame.webm one red frame: a valid clip that ends as soon as it starts
#   content/story/contact-sheet.jpg   every clip's middle frame on one page
#
# Usage: tools/clips/render.sh                 render the story clips, the images and the contact sheet
#        tools/clips/render.sh Tape1Scene1 ... render only the named clips
#        tools/clips/render.sh --images        only the menu images and the icon
#        tools/clips/render.sh --icon          only the desktop icon
#        tools/clips/render.sh --test          only the test clips (another ffmpeg may give other bytes)
#        tools/clips/render.sh --captions      only the captions (.vtt), without re-encoding
#        tools/clips/render.sh --sheet         only the contact sheet, from the clips already rendered
#        tools/clips/render.sh --check         only check what is already rendered
set -euo pipefail

ROOT=$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)
STORY="$ROOT/content/story/story.json"
CLIPS="$ROOT/content/clips"
IMAGES="$ROOT/content/images"
ICON="$ROOT/packaging/linux/three-tapes.png"
SHEET="$ROOT/content/story/contact-sheet.jpg"
KIT="$ROOT/tools/clips/clipkit.py"
FONT_DIR=${FONT_DIR:-/usr/share/fonts/truetype/dejavu}
export FONT_DIR

# Narrator: a calm, slightly low voice.
VOICE=${VOICE:-en-us+m3}
VOICE_RATE=${VOICE_RATE:-165}
VOICE_PITCH=${VOICE_PITCH:-40}
# A fixed thread count keeps the encoder's output the same from run to run.
THREADS=${THREADS:-4}
# Frames drawn at once by rsvg-convert (any number gives the same pictures).
JOBS=${JOBS:-4}
MAX_TOTAL_BYTES=$((15 * 1024 * 1024))

die() { echo "render.sh: $*" >&2; exit 1; }

# The authoring tools are not needed to build or play the game, only here.
if ! command -v ffmpeg >/dev/null || ! command -v espeak-ng >/dev/null || ! command -v rsvg-convert >/dev/null \
   || [[ ! -f "$FONT_DIR/DejaVuSans.ttf" ]]; then
  bash "$ROOT/tools/install-deps.sh" --with-authoring
fi
for tool in ffmpeg ffprobe espeak-ng rsvg-convert python3; do
  command -v "$tool" >/dev/null || die "$tool is missing (apt-get install ffmpeg espeak-ng librsvg2-bin python3)"
done
for f in DejaVuSans.ttf DejaVuSans-Bold.ttf DejaVuSansMono-Bold.ttf DejaVuSerif.ttf; do
  [[ -f "$FONT_DIR/$f" ]] || die "$FONT_DIR/$f is missing (apt-get install fonts-dejavu-core)"
done
ENCODERS=$(ffmpeg -hide_banner -encoders 2>/dev/null)
[[ $ENCODERS == *libvpx-vp9* ]] || die "this ffmpeg has no libvpx-vp9"
[[ $ENCODERS == *libopus* ]] || die "this ffmpeg has no libopus"

WORK=$(mktemp -d /tmp/threetapes-render.XXXXXX)
trap 'rm -rf "$WORK"' EXIT

kit() { python3 "$KIT" "$STORY" "$@"; }

FF=(ffmpeg -hide_banner -nostdin -loglevel error -y)
# Output options shared by every clip: VP9 with a keyframe every second (the
# first frame is always one), Opus at 48 kHz, no encoder tags or random ids.
VP9=(-c:v libvpx-vp9 -pix_fmt yuv420p -b:v 520k -crf 36 -g 30 -keyint_min 30
     -deadline good -cpu-used 4 -row-mt 1 -tile-columns 2 -threads "$THREADS")
OPUS=(-c:a libopus -b:a 48k -ar 48000 -ac 1)
EXACT=(-map_metadata -1 -fflags +bitexact -flags:v +bitexact -flags:a +bitexact)

# --- checks ---------------------------------------------------------------

probe() { # probe FILE ENTRY  -> value of one stream entry
  ffprobe -v error -select_streams "$2" -show_entries "stream=$3" -of default=nw=1:nk=1 "$1" | head -n1
}

duration() {
  ffprobe -v error -show_entries format=duration -of default=nw=1:nk=1 "$1"
}

# verify_clip FILE SECONDS: size, rate, codecs, length, and a first frame
# that is a picture rather than black.
verify_clip() {
  local file=$1 seconds=$2
  [[ -s "$file" ]] || die "$file was not written"
  [[ $(probe "$file" v:0 codec_name) == vp9 ]] || die "$file: video is not VP9"
  [[ $(probe "$file" a:0 codec_name) == opus ]] || die "$file: audio is not Opus"
  [[ $(probe "$file" a:0 sample_rate) == 48000 ]] || die "$file: audio is not 48 kHz"
  [[ $(probe "$file" v:0 width)x$(probe "$file" v:0 height) == 1280x720 ]] || die "$file: not 1280x720"
  [[ $(probe "$file" v:0 r_frame_rate) == 30/1 ]] || die "$file: not 30 fps"
  local d
  d=$(duration "$file")
  python3 -c "import sys; d, s = float(sys.argv[1]), float(sys.argv[2]); sys.exit(abs(d - s) > 0.1)" "$d" "$seconds" \
    || die "$file: lasts ${d}s, expected ${seconds}s"
  local luma
  luma=$(ffmpeg -hide_banner -nostdin -loglevel error -i "$file" -frames:v 1 -an \
           -vf signalstats,metadata=print:key=lavfi.signalstats.YAVG:file=- -f null - \
         | sed -n 's/.*YAVG=//p' | head -n1)
  python3 -c "import sys; sys.exit(float(sys.argv[1]) < 20)" "${luma:-0}" \
    || die "$file: first frame is too dark (average luma ${luma:-?})"
  printf '  %-44s %5.2fs  %6d KB\n' "${file#"$ROOT"/}" "$d" $(( $(stat -c %s "$file") / 1024 ))
}

check_total() {
  local total
  total=$(find "$CLIPS" -name '*.webm' -printf '%s\n' | awk '{s += $1} END {print s + 0}')
  echo "content/clips: $(( total / 1024 )) KB in total"
  (( total <= MAX_TOTAL_BYTES )) || die "clips add up to more than 15 MB"
}

# --- story clips ------------------------------------------------------------

speak() { # speak NAME DIR -> DIR/speech.wav
  mkdir -p "$2"
  kit field "$1" speech >"$2/speech.txt"
  espeak-ng -v "$VOICE" -s "$VOICE_RATE" -p "$VOICE_PITCH" -f "$2/speech.txt" -w "$2/speech.wav"
}

write_captions() { # write_captions NAME DIR: the clip's .vtt beside its .webm, from the same voice timing
  local out="$CLIPS/$(kit field "$1" file)"
  mkdir -p "$(dirname "$out")"
  kit captions "$1" "$2/speech.wav" "${out%.webm}.vtt"
}

render_clip() {
  local name=$1 file seconds dir out
  file=$(kit field "$name" file)
  seconds=$(kit field "$name" seconds)
  dir="$WORK/$name"
  speak "$name" "$dir"
  kit clip "$name" "$dir/speech.wav" "$dir"
  write_captions "$name" "$dir"
  kit frames "$name" "$dir" "$JOBS" >/dev/null
  out="$CLIPS/$file"
  mkdir -p "$(dirname "$out")"
  "${FF[@]}" -i "$dir/speech.wav" -framerate 30 -i "$dir/frames/f%04d.png" \
    -filter_complex_script "$dir/graph.txt" \
    -map '[v]' -map '[a]' -t "$seconds" "${VP9[@]}" "${OPUS[@]}" "${EXACT[@]}" \
    -f webm "$dir/out.webm"
  mv "$dir/out.webm" "$out"
  rm -rf "$dir/frames"
  verify_clip "$out" "$seconds"
}

# --- contact sheet ------------------------------------------------------------

# Every clip's middle frame, four to a row, with its name: the whole story at a glance.
render_sheet() {
  local dir="$WORK/sheet" i=0 name file seconds
  mkdir -p "$dir"
  while read -r name; do
    file="$CLIPS/$(kit field "$name" file)"
    seconds=$(kit field "$name" seconds)
    [[ -s "$file" ]] || die "$file is missing: render the clips first"
    kit thumb "$name" "$dir"
    "${FF[@]}" -ss "$(python3 -c "import sys; print(float(sys.argv[1]) / 2)" "$seconds")" -i "$file" \
      -frames:v 1 -filter_script:v "$dir/thumb-$name.txt" -fflags +bitexact "$dir/$(printf 't%02d' "$i").png"
    i=$((i + 1))
  done < <(kit names)
  "${FF[@]}" -framerate 1 -i "$dir/t%02d.png" -frames:v 1 \
    -vf "tile=4x$(( (i + 3) / 4 )):margin=12:padding=12:color=0x0b0a10" \
    -fflags +bitexact -flags:v +bitexact -c:v mjpeg -q:v 3 -pix_fmt yuvj444p -f image2 "$SHEET"
  printf '  %-44s %d KB\n' "${SHEET#"$ROOT"/}" $(( $(stat -c %s "$SHEET") / 1024 ))
}

# --- menu images ------------------------------------------------------------

render_images() {
  mkdir -p "$IMAGES"
  local ep dir
  for ep in 1 2 3; do
    dir="$WORK/still$ep"
    mkdir -p "$dir"
    kit still "$ep" "$dir"
    "${FF[@]}" -filter_complex_script "$dir/graph.txt" -frames:v 1 -fflags +bitexact \
      -f image2 -c:v png "$IMAGES/episode$ep.png"
  done
  dir="$WORK/title"
  mkdir -p "$dir"
  kit title "$dir"
  "${FF[@]}" -filter_complex_script "$dir/graph.txt" -frames:v 1 -fflags +bitexact \
    -f image2 -c:v png "$IMAGES/title.png"
  for f in episode1 episode2 episode3 title; do
    printf '  %-44s %s\n' "content/images/$f.png" \
      "$(probe "$IMAGES/$f.png" v:0 width)x$(probe "$IMAGES/$f.png" v:0 height)"
  done
  render_icon
}

render_icon() {
  local dir="$WORK/icon"
  mkdir -p "$dir" "$(dirname "$ICON")"
  kit icon 256 "$dir"
  "${FF[@]}" -filter_complex_script "$dir/graph.txt" -frames:v 1 -fflags +bitexact \
    -f image2 -c:v png -pix_fmt rgb24 "$ICON"
  printf '  %-44s %s\n' "packaging/linux/three-tapes.png" \
    "$(probe "$ICON" v:0 width)x$(probe "$ICON" v:0 height)"
}

# --- test clips ---------------------------------------------------------------

render_test_clips() {
  local dir="$CLIPS/test"
  mkdir -p "$dir"
  # One second each of pure red, green and blue, so a test reading pixels can
  # tell exactly where playback is; a 440 Hz tone underneath.
  "${FF[@]}" \
    -f lavfi -i "color=c=0xff0000:s=1280x720:r=30:d=1" \
    -f lavfi -i "color=c=0x00ff00:s=1280x720:r=30:d=1" \
    -f lavfi -i "color=c=0x0000ff:s=1280x720:r=30:d=1" \
    -f lavfi -i "sine=f=440:r=48000:d=3" \
    -filter_complex "[0:v][1:v][2:v]concat=n=3:v=1:a=0,format=yuv420p[v];[3:a]volume=0.3,asetnsamples=n=960[a]" \
    -map '[v]' -map '[a]' -t 3 \
    -c:v libvpx-vp9 -pix_fmt yuv420p -b:v 0 -crf 30 -g 30 -keyint_min 30 -force_key_frames 0,1,2 \
    -deadline good -cpu-used 4 -threads "$THREADS" "${OPUS[@]}" "${EXACT[@]}" \
    -f webm "$WORK/bars.webm"
  mv "$WORK/bars.webm" "$dir/bars.webm"
  verify_clip "$dir/bars.webm" 3

  # Each frame shows its own number (0-89) in binary, bit 0 leftmost, as 7 white
  # squares on black under a white band, so a test can tell which frame it was
  # handed; a 440 Hz tone.
  local bits=""
  for b in 0 1 2 3 4 5 6; do
    bits+=",drawbox=x=$((80 + b * 160)):y=320:w=80:h=80:color=white:t=fill:enable='eq(mod(floor(n/$((1 << b)))\\,2)\\,1)'"
  done
  "${FF[@]}" \
    -f lavfi -i "color=c=black:s=1280x720:r=30:d=3,format=yuv420p,drawbox=x=0:y=0:w=1280:h=80:color=white:t=fill${bits}" \
    -f lavfi -i "sine=f=440:r=48000:d=3" \
    -filter_complex "[1:a]volume=0.3,asetnsamples=n=960[a]" -map 0:v -map '[a]' -t 3 \
    -c:v libvpx-vp9 -pix_fmt yuv420p -b:v 0 -crf 30 -g 30 -keyint_min 30 \
    -deadline good -cpu-used 4 -threads "$THREADS" "${OPUS[@]}" "${EXACT[@]}" \
    -f webm "$WORK/counter.webm"
  mv "$WORK/counter.webm" "$dir/counter.webm"
  verify_clip "$dir/counter.webm" 3

  # A single red frame, no sound: the shortest valid clip.
  "${FF[@]}" -f lavfi -i "color=c=0xff0000:s=1280x720:r=30" -frames:v 1 \
    -c:v libvpx-vp9 -pix_fmt yuv420p -b:v 0 -crf 30 -deadline good -cpu-used 4 -threads 1 -an \
    -map_metadata -1 -fflags +bitexact -flags:v +bitexact -f webm "$WORK/one-frame.webm"
  mv "$WORK/one-frame.webm" "$dir/one-frame.webm"
  printf '  %-44s %d bytes, one frame\n' "content/clips/test/one-frame.webm" "$(stat -c %s "$dir/one-frame.webm")"

  # 4 KB of fixed pseudo-random bytes. No byte is 0x00 or 0xFF, so nothing in
  # it looks like an MPEG start code, an audio frame sync or a Matroska header.
  python3 - "$dir/corrupt.webm" <<'PY'
import hashlib, sys
out, block = bytearray(), b"three tapes: not a video"
while len(out) < 4096:
    block = hashlib.sha256(block).digest()
    out += bytes(1 + b % 254 for b in block)
with open(sys.argv[1], "wb") as f:
    f.write(bytes(out[:4096]))
PY
  if ffprobe -v error -select_streams v:0 -show_entries stream=codec_name -of csv=p=0 \
       "$dir/corrupt.webm" 2>/dev/null | grep -q .; then
    die "corrupt.webm still opens as a video"
  fi
  printf '  %-44s %d bytes, not decodable\n' "content/clips/test/corrupt.webm" "$(stat -c %s "$dir/corrupt.webm")"
}

# --- main ---------------------------------------------------------------------

kit check >/dev/null

if [[ ${1:-} == --check ]]; then
  # The art kit's own tests first: what it computes decides every frame.
  PYTHONDONTWRITEBYTECODE=1 python3 -m unittest discover -s "$ROOT/tools/clips" -q >"$WORK/unittest.txt" 2>&1 \
    || { cat "$WORK/unittest.txt" >&2; die "the art kit's tests fail (python3 -m unittest discover -s tools/clips)"; }
  echo "art kit: $(grep -E '^Ran ' "$WORK/unittest.txt")"
  while read -r name; do
    verify_clip "$CLIPS/$(kit field "$name" file)" "$(kit field "$name" seconds)"
  done < <(kit names)
  verify_clip "$CLIPS/test/bars.webm" 3
  check_total
  exit 0
fi

case ${1:-} in
  --images) render_images; exit 0 ;;
  --icon) render_icon; exit 0 ;;
  --test) render_test_clips; check_total; exit 0 ;;
  --sheet) render_sheet; exit 0 ;;
  --captions)
    while read -r name; do speak "$name" "$WORK/$name"; write_captions "$name" "$WORK/$name"; done < <(kit names)
    exit 0 ;;
  --*) die "unknown option $1" ;;
esac

if (( $# > 0 )); then
  for name in "$@"; do render_clip "$name"; done
  check_total
  exit 0
fi

echo "Story clips:"
while read -r name; do render_clip "$name"; done < <(kit names)
echo "Menu images:"
render_images
# The test clips are fixtures the tests are written against: only --test renders them again.
echo "Contact sheet:"
render_sheet
check_total
