#!/usr/bin/env bash
# frame-costs: what each part of the window's drawing costs, measured by leaving it out.
#
#   bench/frame-costs.sh [--seconds S] [--repeat N] [--variants "V1 V2 ..."] [--base V] -- COMMAND [ARGS...]
#
# Runs COMMAND (a program that opens the engine's window and passes its arguments to
# RaylibBackendOptions.WithRenderArguments: the game, samples/Gallery, samples/Showcase) under a virtual X
# server once per variant and round, each time with `--frame-report S` (S seconds measured after a 2 s
# warm-up), and prints per variant the median over the rounds of the median frame, its frame rate, the
# processor time per frame of the whole program (with a software rasteriser, the GPU's work is done by
# the program's own threads, so this figure holds while other programs load the machine; the frame
# rate does not), and the differences to the base variant (high unless --base says otherwise): the cost
# of what that variant leaves out.
# Rounds go through every variant in turn, so a change in the machine's load spreads over all of them.
#
# A variant is `high`, `low`, or `-Feature[,Feature...]` (high quality without some of RenderFeatures:
# `-Multisampling,Particles`). The
# environment passes through: LP_NUM_THREADS=2 gives Mesa's software rasteriser two threads.
set -u
seconds=5 repeat=3 base=high
variants="high low -Multisampling -FullResolution -WaterRipples -Highlights -SoftParticles -Particles -SeeThroughSurfaces -Interface"
while [ $# -gt 0 ]; do
  case "$1" in
    --seconds) seconds=$2; shift 2;;
    --repeat) repeat=$2; shift 2;;
    --variants) variants=$2; shift 2;;
    --base) base=$2; shift 2;;
    --) shift; break;;
    *) echo "frame-costs: unknown option $1" >&2; exit 2;;
  esac
done
[ $# -gt 0 ] || { echo "frame-costs: no command given (put it after --)" >&2; exit 2; }

results=$(mktemp)
trap 'rm -f "$results"' EXIT
for round in $(seq "$repeat"); do
  for v in $variants; do
    case "$v" in
      high) extra=(--quality high);;
      low) extra=(--quality low);;
      -*) extra=(--quality high --render-without "${v#-}");;
      *) echo "frame-costs: unknown variant $v" >&2; exit 2;;
    esac
    line=$(xvfb-run -a -s "-screen 0 1280x1024x24" "$@" "${extra[@]}" --frame-report "$seconds" 2>&1 | grep -m1 'Frame cost')
    ms=$(sed -n 's/.*frame median \([0-9.]*\) ms.*/\1/p' <<<"$line")
    fps=$(sed -n 's/.*: \([0-9.]*\) fps;.*/\1/p' <<<"$line")
    cpu=$(sed -n 's/.*processor \([0-9.]*\) ms per frame.*/\1/p' <<<"$line")
    echo "$v ${ms:-nan} ${fps:-nan} ${cpu:-nan}" >>"$results"
    echo "round $round $v: ${line:-no frame-cost line (did the program start?)}" >&2
  done
done

median() { sort -g | awk '{a[NR]=$1} END{if (NR == 0) print "nan"; else print (NR%2) ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2}'; }
high=$(awk -v b="$base" '$1==b{print $2}' "$results" | median)
high_cpu=$(awk -v b="$base" '$1==b{print $4}' "$results" | median)
echo "variant                      frame ms      fps  vs base   processor ms/frame  vs base  (base: $base; medians of $repeat rounds of ${seconds} s)"
for v in $variants; do
  ms=$(awk -v v="$v" '$1==v{print $2}' "$results" | median)
  fps=$(awk -v v="$v" '$1==v{print $3}' "$results" | median)
  cpu=$(awk -v v="$v" '$1==v{print $4}' "$results" | median)
  awk -v v="$v" -v ms="$ms" -v fps="$fps" -v high="$high" -v cpu="$cpu" -v hc="$high_cpu" \
    'BEGIN{printf "%-28s %8.2f %8.1f %+8.2f   %18.2f %+8.2f\n", v, ms, fps, ms - high, cpu, cpu - hc}'
done
