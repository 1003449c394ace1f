#!/usr/bin/env bash
# The window's frame time with N stencils, trace camera off and then on (F8), under Xvfb:
#   bash bench/trace-camera-window.sh 1 5 20
# Needs Xvfb, xdotool and ImageMagick (what .ci/run installs) and a Release build of the desktop program.
# Prints wall-clock milliseconds per frame over 10 s each way; a shot of the last frame goes to the work folder.
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
app="$root/src/Lumaquill.Desktop/bin/Release/net10.0/Lumaquill.Desktop"
[ -x "$app" ] || { echo "build first: dotnet build -c Release src/Lumaquill.Desktop"; exit 1; }
work=$(mktemp -d)
convert -size 1024x768 gradient:red-blue -fill white -draw "circle 512,384 512,100" "$work/base.png"
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(1 5 20)
for n in "${counts[@]}"; do
  d="$work/data-$n"; mkdir -p "$d"; args=()
  for i in $(seq 1 "$n"); do cp "$work/base.png" "$work/img$i.png"; args+=(--open-image "$work/img$i.png"); done
  # No first-run tutorial or placement warning in front of the stencils.
  echo '{ "CompletedTutorial": { "type": "string", "value": "true" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }' > "$d/preferences.json"
  disp=":$((190 + n))"
  Xvfb "$disp" -screen 0 1280x800x24 >/dev/null 2>&1 & xv=$!
  sleep 1
  DISPLAY=$disp "$app" --data "$d" --set probeUrl=ftp://probe.test/ --msaa 0 --mute --input-log "$d/input.log" "${args[@]}" >"$d/out.log" 2>&1 & pid=$!
  # Each image opens after the one before it; give them time to settle.
  sleep $((20 + 2 * n))
  a0=$(wc -l <"$d/input.log"); sleep 10; a1=$(wc -l <"$d/input.log")
  DISPLAY=$disp xdotool key F8
  sleep 5
  b0=$(wc -l <"$d/input.log"); sleep 10; b1=$(wc -l <"$d/input.log")
  DISPLAY=$disp import -window root "$work/shot-$n.png"
  kill "$pid"; sleep 1; kill "$xv"
  echo "$n stencils: trace camera off $((10000 / (a1 - a0 + 1))) ms a frame, on $((10000 / (b1 - b0 + 1))) ms a frame (shot $work/shot-$n.png)"
done
