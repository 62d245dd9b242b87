#!/usr/bin/env bash
# startup: how long a published build takes, as a whole process, from its start to the end of its first frame
# of the game scene (`--scene game --seconds 0.001`: the run ends after one frame), headless and in a window
# under a virtual X server, against an empty .NET console program published the same way, in one run.
#
#   bench/startup.sh [--runs N] [NAME=FOLDER ...]
#
# Without folders it publishes linux-x64 twice into a temporary folder, as shipped (ReadyToRun) and without
# ReadyToRun, plus the empty program; NAME=FOLDER adds another published folder (an older build, say). Every
# round runs each build once in each mode, in turn, so a change in the machine's load spreads over all of
# them; it prints the median and quartiles of the wall time in milliseconds. Sound is off (no device).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=20
extra=()
while [ $# -gt 0 ]; do
  case $1 in
    --runs) runs=$2; shift 2 ;;
    *=*) extra+=("$1"); shift ;;
    *) echo "startup: unknown argument '$1'" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
echo "publishing into $work ..." >&2
dotnet publish "$root/src/Driftwater" -c Release -r linux-x64 --self-contained -nologo -v quiet -o "$work/r2r" >/dev/null
dotnet publish "$root/src/Driftwater" -c Release -r linux-x64 --self-contained -nologo -v quiet -p:PublishReadyToRun=false -o "$work/jit" >/dev/null
mkdir -p "$work/empty-src"
cat >"$work/empty-src/Empty.csproj" <<'PROJ'
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <ManagePackageVersionsCentrally>false</ManagePackageVersionsCentrally>
    <PublishReadyToRun>true</PublishReadyToRun>
    <InvariantGlobalization>true</InvariantGlobalization>
  </PropertyGroup>
</Project>
PROJ
echo 'return 0;' >"$work/empty-src/Program.cs"
dotnet publish "$work/empty-src" -c Release -r linux-x64 --self-contained -nologo -v quiet -o "$work/empty" >/dev/null

builds=("ready-to-run=$work/r2r" "without-ready-to-run=$work/jit" "${extra[@]}")
home="$work/home"
mkdir -p "$home"

ms() { local start end; start=$(date +%s%N); "$@" >/dev/null 2>&1 || true; end=$(date +%s%N); echo $(( (end - start) / 1000000 )); }
game() { env HOME="$home" XDG_CONFIG_HOME="$home/c" XDG_STATE_HOME="$home/s" XDG_CACHE_HOME="$home/k" "$@" --scene game --seconds 0.001 --prefs "$home/p.json"; }

declare -A times
window=""
if command -v xvfb-run >/dev/null; then window=yes; fi
run_window() {
  # One virtual X server for all the window runs, so its own start is not counted.
  local display=:$(( 200 + RANDOM % 500 ))
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb=$!
  sleep 1
  export DISPLAY=$display
}
[ -n "$window" ] && run_window
for ((round = 0; round < runs; round++)); do
  times[empty]+="$(ms "$work/empty/Empty") "
  for build in "${builds[@]}"; do
    name=${build%%=*} folder=${build#*=}
    times[$name headless]+="$(ms game "$folder/Driftwater" --headless) "
    [ -n "$window" ] && times[$name window]+="$(ms game "$folder/Driftwater") "
  done
done
[ -n "$window" ] && kill "$xvfb"

summary() {
  sort -n | awk '{ v[NR] = $1 } END { printf "median %5d ms   quartiles %5d and %5d ms   (%d runs)\n", v[int((NR + 1) / 2)], v[int((NR + 3) / 4)], v[int((3 * NR + 3) / 4)], NR }'
}
printf '%-36s ' "empty console program"; tr ' ' '\n' <<<"${times[empty]}" | grep . | summary
for build in "${builds[@]}"; do
  name=${build%%=*}
  for mode in headless window; do
    [ -n "${times[$name $mode]:-}" ] || continue
    printf '%-36s ' "$name, $mode"; tr ' ' '\n' <<<"${times[$name $mode]}" | grep . | summary
  done
done
du -sh "$work/r2r" "$work/jit" | sed "s|$work/||"
