#!/usr/bin/env bash
# The window's frame rate against a bare Raylib-cs scene (bench/BarePeer) drawing the same room, side by side:
# both run at once, each on its own Xvfb display, and their frames are counted over the same seconds.
#   bash bench/window-pace.sh [msaa 0|4] [seconds] [passes]
# Scenes: home (no stencil), and a placed 4000 × 3000 JPEG stencil with its controls menu open against the peer
# with a mipmapped quad of that size. "passes" adds a run of the window alone with its per-pass timing log
# (LUMAQUILL_FRAME_TIMES; each pass waits for the GPU there, so that run is slower and left out of the ratio).
# Both pace their frames to the display's refresh rate (60 Hz under Xvfb), at the same size, multisampling and
# renderer settings. Each line gives both programs' CPU use (all threads, 100 % = one core) and the load average.
# LUMAQUILL_APP names another build of the window (one kept from before a change) and skips its build.
# Needs Xvfb and ImageMagick (what .ci/run installs).
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
msaa=${1:-0}
seconds=${2:-10}
passes=${3:-}
unset LUMAQUILL_FRAME_TIMES
# ImageMagick's threads spin for a CPU each on a loaded machine.
export MAGICK_THREAD_LIMIT=1 OMP_NUM_THREADS=1
app=${LUMAQUILL_APP:-}
if [ -z "$app" ]; then
  dotnet build "$root/src/Lumaquill.Desktop" -c Release -nodeReuse:false -v q >/dev/null || { echo "window build failed"; exit 1; }
  app="$root/src/Lumaquill.Desktop/bin/Release/net10.0/Lumaquill.Desktop"
fi
dotnet build "$root/bench/BarePeer" -c Release -nodeReuse:false -v q >/dev/null || { echo "peer build failed"; exit 1; }
peer="$root/bench/BarePeer/bin/Release/net10.0/BarePeer"
work=$(mktemp -d)
convert -size 4000x3000 gradient:orange-navy -fill white -draw "circle 2000,1500 2000,400" -quality 92 "$work/big.jpg"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; }
trap cleanup EXIT
load() { cut -d' ' -f1 /proc/loadavg; }
# cpu PID: the process's CPU time so far (all its threads), in clock ticks.
cpu() { awk '{ print $14 + $15 }' "/proc/$1/stat" 2>/dev/null || echo 0; }

# run NAME SETTLE_SECONDS "APP ARGS" "PEER ARGS": prints both frame rates and their ratio.
run() {
  local name=$1 settle=$2 app_args=$3 peer_args=$4 d="$work/$1"
  mkdir -p "$d/data"
  echo '{ "CompletedTutorial": { "type": "string", "value": "true" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }' > "$d/data/preferences.json"
  local da=":$((300 + RANDOM % 300))" dp
  dp=":$((600 + RANDOM % 300))"
  Xvfb "$da" -screen 0 1280x800x24 >/dev/null 2>&1 & local xa=$!
  Xvfb "$dp" -screen 0 1280x800x24 >/dev/null 2>&1 & local xp=$!
  pids+=("$xa" "$xp")
  sleep 1
  # shellcheck disable=SC2086
  DISPLAY=$da "$app" --data "$d/data" --set probeUrl=ftp://probe.test/ --msaa "$msaa" --mute --input-log "$d/app.log" $app_args >"$d/app.out" 2>&1 & local pa=$!
  # shellcheck disable=SC2086
  DISPLAY=$dp "$peer" --msaa "$msaa" --log "$d/peer.log" $peer_args >"$d/peer.out" 2>&1 & local pp=$!
  pids+=("$pa" "$pp")
  sleep "$settle"
  local a0 p0 a1 p1 ca0 cp0 ca1 cp1 l0 l1
  a0=$(wc -l <"$d/app.log"); p0=$(wc -l <"$d/peer.log"); ca0=$(cpu "$pa"); cp0=$(cpu "$pp"); l0=$(load)
  sleep "$seconds"
  a1=$(wc -l <"$d/app.log"); p1=$(wc -l <"$d/peer.log"); ca1=$(cpu "$pa"); cp1=$(cpu "$pp"); l1=$(load)
  DISPLAY=$da import -window root "$d/app.png"
  DISPLAY=$dp import -window root "$d/peer.png"
  kill "$pa" "$pp"; sleep 1; kill "$xa" "$xp"
  awk -v n="$name" -v a=$((a1 - a0)) -v p=$((p1 - p0)) -v s="$seconds" -v m="$msaa" -v dir="$d" \
    -v ca=$((ca1 - ca0)) -v cp=$((cp1 - cp0)) -v hz="$(getconf CLK_TCK)" -v l0="$l0" -v l1="$l1" \
    'BEGIN { printf "%-8s msaa %s: window %.1f fps, peer %.1f fps, ratio %.2f; cpu window %.0f %%, peer %.0f %%; load %s-%s (shots in %s)\n",
      n, m, a / s, p / s, (p > 0 ? a / p : 0), 100 * ca / hz / s, 100 * cp / hz / s, l0, l1, dir }'
}

run home 25 "" ""
run stencil 45 "--open-image $work/big.jpg" "--quad 4000 3000"
if [ "$passes" = passes ]; then
  for scene in home stencil; do
    d="$work/passes-$scene"; mkdir -p "$d/data"
    echo '{ "CompletedTutorial": { "type": "string", "value": "true" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }' > "$d/data/preferences.json"
    disp=":$((900 + RANDOM % 90))"
    Xvfb "$disp" -screen 0 1280x800x24 >/dev/null 2>&1 & xv=$!
    pids+=("$xv")
    sleep 1
    extra=(); [ "$scene" = stencil ] && extra=(--open-image "$work/big.jpg")
    LUMAQUILL_FRAME_TIMES="$d/passes.log" DISPLAY=$disp "$app" --data "$d/data" --set probeUrl=ftp://probe.test/ --msaa "$msaa" --mute "${extra[@]}" >"$d/app.out" 2>&1 & pa=$!
    pids+=("$pa")
    sleep 45
    kill "$pa"; sleep 1; kill "$xv"
    echo "$scene passes (ms a frame, last seconds):"; tail -n 5 "$d/passes.log"
  done
fi
