#!/usr/bin/env bash
# The simulated camera's delivery latency (an exposure's start to its frame reaching the tag scan) with the window
# running on the wall clock: the desktop program opens an image as a stencil facing the room's 100 mm card 0.45 m
# ahead, F9 scans it with the head held still or swaying by mouse look, and the camera session's closing log line
# gives the scan's frames and their latency p50 / p95 / max. Each line also gives the window's frame rate during the
# scan, the scan's seconds and end, and the load average.
#   bash bench/tag-scan-latency.sh [runs]
# LUMAQUILL_APP names another build of the program and skips the build. Needs Xvfb, xdotool and ImageMagick.
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=${1:-3}
unset LUMAQUILL_FRAME_TIMES
export MAGICK_THREAD_LIMIT=1 OMP_NUM_THREADS=1
app=${LUMAQUILL_APP:-}
if [ -z "$app" ]; then
  dotnet build "$root/src/Lumaquill.Desktop" -c Release -nodeReuse:false -v q >/dev/null || { echo "window build failed"; exit 1; }
  app="$root/src/Lumaquill.Desktop/bin/Release/net10.0/Lumaquill.Desktop"
fi
work=$(mktemp -d)
convert -size 400x300 xc:magenta -fill lime -draw "rectangle 140,105 260,195" "$work/stencil.png"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; }
trap cleanup EXIT

load() { cut -d' ' -f1 /proc/loadavg; }

# scan NAME SWAY(yes|no): one program, one scan, one line.
scan() {
  local name=$1 sway=$2 d="$work/$1-$RANDOM"
  mkdir -p "$d/data"
  echo '{ "CompletedTutorial": { "type": "string", "value": "true" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }' > "$d/data/preferences.json"
  echo '{ "tag": { "id": 7, "blackSquareMeters": 0.1, "marginMeters": 0.02, "position": [0.0, 1.6, 0.45], "rotationEuler": [0, 0, 0] } }' > "$d/data/room.json"
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp -noreset 3>"$d/display" >/dev/null 2>&1 & local screen=$!
  pids+=("$screen")
  local waited=0
  until [ -s "$d/display" ] || [ $waited -ge 100 ]; do sleep 0.2; waited=$((waited + 1)); done
  local display=":$(head -n 1 "$d/display")"
  DISPLAY=$display "$app" --data "$d/data" --set probeUrl=ftp://probe.test/ --msaa 0 --mute --input-log "$d/frames.log" --open-image "$work/stencil.png" >"$d/app.out" 2>&1 &
  local program=$!
  pids+=("$program")
  # The stencil is placed once its picture has arrived.
  waited=0
  until grep -q "placing stencil" "$d/app.out" 2>/dev/null || [ $waited -ge 60 ]; do sleep 1; waited=$((waited + 1)); done
  sleep 5
  local l0 f0 f1 t0 t1 at=0 dir=1
  l0=$(load); f0=$(wc -l <"$d/frames.log"); t0=$(date +%s.%N)
  [ "$sway" = yes ] && DISPLAY=$display xdotool mousedown 3
  DISPLAY=$display xdotool key F9
  waited=0
  until grep -q -- "-> PlacementPreview\|-> RecoverableError\|-> Unsupported" "$d/app.out" || [ $waited -ge 1200 ]; do
    if [ "$sway" = yes ]; then
      # A pixel (0.2 degrees) of mouse look a step, to 3 degrees either side and back.
      [ $((at + dir)) -gt 15 ] || [ $((at + dir)) -lt -15 ] && dir=$((-dir))
      DISPLAY=$display xdotool mousemove_relative -- "$dir" 0
      at=$((at + dir))
    fi
    sleep 0.05; waited=$((waited + 1))
  done
  t1=$(date +%s.%N); f1=$(wc -l <"$d/frames.log")
  [ "$sway" = yes ] && DISPLAY=$display xdotool mouseup 3
  # The camera closes as the scan ends; its line follows once its thread has stopped.
  waited=0
  until grep -q "Passthrough camera .* closed" "$d/app.out" || [ $waited -ge 20 ]; do sleep 0.5; waited=$((waited + 1)); done
  kill "$program"; sleep 1; kill "$screen"
  local ended camera
  ended=$(grep -o -- "-> \(PlacementPreview\|RecoverableError\|Unsupported\)" "$d/app.out" | head -n 1)
  camera=$(grep -o "closed after .*" "$d/app.out" | tail -n 1)
  awk -v n="$name" -v f=$((f1 - f0)) -v t0="$t0" -v t1="$t1" -v e="${ended:-no end}" -v c="${camera:-no camera line (see $d/app.out)}" -v l0="$l0" -v l1="$(load)" \
    'BEGIN { s = t1 - t0; printf "%-8s window %.1f fps, scan %.1f s %s; camera %s; load %s -> %s\n", n, (s > 0 ? f / s : 0), s, e, c, l0, l1 }'
}

for ((r = 1; r <= runs; r++)); do
  scan still no
  scan swaying yes
done
