#!/usr/bin/env bash
# The window's frame rate with the trace camera on against the same window with it off, side by side: two copies of
# the desktop program run at once, each on its own Xvfb display, one of them with the trace camera started (F8), and
# their frames are counted over the same seconds.
#   bash bench/trace-camera-pace.sh [seconds] [runs] [passes]
# Scenes: home (the camera window alone) and a placed stencil that the camera composites. "runs" repeats each pair;
# "passes" adds a pair run with the per-pass timing log (LUMAQUILL_FRAME_TIMES; each pass waits for the GPU there, so
# that run is slower and left out of the ratio). Each line gives both programs' CPU use (all threads, 100 % = one
# core) and the load average over the counted seconds.
# Needs Xvfb, xdotool and ImageMagick (what .ci/run installs).
set -uo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
seconds=${1:-10}
runs=${2:-1}
passes=${3:-}
unset LUMAQUILL_FRAME_TIMES
# ImageMagick's threads spin for a CPU each on a loaded machine.
export MAGICK_THREAD_LIMIT=1 OMP_NUM_THREADS=1
# LUMAQUILL_APP names another build of the program (one kept from before a change) and skips the build.
app=${LUMAQUILL_APP:-}
if [ -z "$app" ]; then
  dotnet build "$root/src/Lumaquill.Desktop" -c Release -nodeReuse:false -v q >/dev/null || { echo "window build failed"; exit 1; }
  app="$root/src/Lumaquill.Desktop/bin/Release/net10.0/Lumaquill.Desktop"
fi
work=$(mktemp -d)
convert -size 1024x768 gradient:red-blue -fill white -draw "circle 512,384 512,100" "$work/stencil.png"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done; }
trap cleanup EXIT

load() { cut -d' ' -f1 /proc/loadavg; }
# cpu PID: the process's CPU time so far (all its threads), in clock ticks.
cpu() { awk '{ print $14 + $15 }' "/proc/$1/stat" 2>/dev/null || echo 0; }

# start DIR ARGS...: one window program on an X server of its own; sets $started, $screen and $display to the
# program's and the server's pids and the display (the server picks a free one itself).
start() {
  local d=$1; shift
  mkdir -p "$d/data"
  echo '{ "CompletedTutorial": { "type": "string", "value": "true" }, "ShouldShowPlacementWarning": { "type": "string", "value": "False" } }' > "$d/data/preferences.json"
  Xvfb -displayfd 3 -screen 0 1280x800x24 -nolisten tcp -noreset 3>"$d/display" >/dev/null 2>&1 & screen=$!
  pids+=("$screen")
  local waited=0
  until [ -s "$d/display" ] || [ $waited -ge 100 ]; do sleep 0.2; waited=$((waited + 1)); done
  display=":$(head -n 1 "$d/display")"
  DISPLAY=$display "$app" --data "$d/data" --set probeUrl=ftp://probe.test/ --msaa 0 --mute --input-log "$d/frames.log" "$@" >"$d/app.out" 2>&1 &
  started=$!
  pids+=("$started")
}

# pair NAME SETTLE_SECONDS TIMED ARGS...: prints both frame rates and their ratio (TIMED: with the per-pass log).
pair() {
  local name=$1 settle=$2 timed=$3 d="$work/$1-$RANDOM"; shift 3
  local don doff on off xon xoff
  if [ "$timed" = yes ]; then
    LUMAQUILL_FRAME_TIMES="$d/on/passes.log" start "$d/on" "$@"; on=$started xon=$screen don=$display
    LUMAQUILL_FRAME_TIMES="$d/off/passes.log" start "$d/off" "$@"; off=$started xoff=$screen doff=$display
  else
    start "$d/on" "$@"; on=$started xon=$screen don=$display
    start "$d/off" "$@"; off=$started xoff=$screen doff=$display
  fi
  sleep "$settle"
  DISPLAY=$don xdotool key F8
  local waited=0
  until grep -q "ptc_start_completed" "$d/on/data/crash_breadcrumbs.log" 2>/dev/null || [ $waited -ge 90 ]; do sleep 1; waited=$((waited + 1)); done
  [ $waited -ge 90 ] && echo "$name: the trace camera did not start (see $d/on/app.out)"
  # The first camera frames, then the counted seconds.
  sleep 5
  local a0 b0 a1 b1 l0 l1 c0 c1 e0 e1
  l0=$(load); a0=$(wc -l <"$d/on/frames.log"); b0=$(wc -l <"$d/off/frames.log"); c0=$(cpu "$on"); e0=$(cpu "$off")
  sleep "$seconds"
  a1=$(wc -l <"$d/on/frames.log"); b1=$(wc -l <"$d/off/frames.log"); l1=$(load); c1=$(cpu "$on"); e1=$(cpu "$off")
  DISPLAY=$don import -window root "$d/on.png"
  DISPLAY=$doff import -window root "$d/off.png"
  kill "$on" "$off"
  sleep 1
  kill "$xon" "$xoff"
  if [ "$timed" = yes ]; then
    echo "$name passes, trace camera on (ms a frame, last seconds):"; tail -n 4 "$d/on/passes.log"
    echo "$name passes, trace camera off:"; tail -n 4 "$d/off/passes.log"
  else
    awk -v n="$name" -v a=$((a1 - a0)) -v b=$((b1 - b0)) -v s="$seconds" -v l0="$l0" -v l1="$l1" -v dir="$d" \
      -v ca=$((c1 - c0)) -v cb=$((e1 - e0)) -v hz="$(getconf CLK_TCK)" \
      'BEGIN { printf "%-8s trace camera on %.1f fps, off %.1f fps, ratio %.2f; CPU on %.0f %%, off %.0f %%; load %s-%s (shots in %s)\n", n, a / s, b / s, (b > 0 ? a / b : 0), 100 * ca / hz / s, 100 * cb / hz / s, l0, l1, dir }'
  fi
}

for _ in $(seq 1 "$runs"); do
  pair home 25 no
  pair stencil 40 no --open-image "$work/stencil.png"
done
if [ "$passes" = passes ]; then
  pair home 25 yes
  pair stencil 40 yes --open-image "$work/stencil.png"
fi
