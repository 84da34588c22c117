#!/usr/bin/env bash
# scripts/bench release [--compare]: the release's size and cold start beside the development build's.
# Packages linux-x64 (natively compiled), unpacks it, and starts each build five times in a window on one
# virtual screen with a fresh data folder (--startup-times); prints the medians. --compare also packages a
# ReadyToRun linux build and measures it the same way (the figures that chose native compilation).
set -euo pipefail
cd "$(dirname "$0")/../.."
. scripts/lib.sh
ensure_dotnet
ensure_packages xvfb xauth || exit 1
ensure_quiet_audio

runs=5
tmp=$(mktemp -d "${TMPDIR:-/tmp}/tidewatch-bench-XXXXXX")
trap 'rm -rf "$tmp"' EXIT

unpack() { # unpack ARCHIVE DIR: prints the program's path
    mkdir -p "$2"
    tar -xzf "$1" -C "$2"
    echo "$2/$(basename "$1" .tar.gz)/tidewatch"
}

programs=()
labels=()
if [ "${1:-}" = --compare ]; then
    bash scripts/package --linux-r2r linux-x64 > "$tmp/r2r.txt"
    programs+=("$(unpack "$(grep '\.tar\.gz$' "$tmp/r2r.txt")" "$tmp/r2r")")
    labels+=(r2r)
    sed -n 's/^release_\(.*\) = /r2r_release_\1 = /p' "$tmp/r2r.txt"
fi
bash scripts/package linux-x64 > "$tmp/aot.txt"
grep ' = ' "$tmp/aot.txt"
programs+=("$(unpack "$(grep '\.tar\.gz$' "$tmp/aot.txt")" "$tmp/aot")")
labels+=(release)
dotnet build src/Tidewatch -c Release -nologo -v quiet -clp:ErrorsOnly >&2
programs+=(src/Tidewatch/bin/Release/net10.0/tidewatch)
labels+=(dev)

# All runs share one virtual screen; the builds take turns, so a change of the machine's load hits all alike.
xvfb-run -a -s "-screen 0 1280x720x24" bash -c '
    runs=$1; tmp=$2; shift 2
    for ((i = 1; i <= runs; i++)); do
        for ((k = 1; k <= $# / 2; k++)); do
            label=${@:k:1}; program=${@:$# / 2 + k:1}
            "$program" --startup-times --data-dir "$tmp/data-$label-$i" 2>/dev/null | sed "s/^/$label /" >> "$tmp/times.txt"
        done
    done' bash "$runs" "$tmp" "${labels[@]}" "${programs[@]}"

for label in "${labels[@]}"; do
    for figure in cold_start_first_frame_ms cold_start_interactive_ms; do
        values=$(awk -v l="$label" -v f="$figure" '$1 == l && $2 == f { print $4 }' "$tmp/times.txt" | sort -n)
        count=$(echo "$values" | grep -c . || true)
        median=$(echo "$values" | awk '{ v[NR] = $1 } END { if (NR == 0) print "none"; else if (NR % 2) print v[(NR + 1) / 2]; else print (v[NR / 2] + v[NR / 2 + 1]) / 2 }')
        echo "${label}_${figure} = $median   # median of $count: $(echo $values)"
    done
done
echo "cores = $(nproc)   # load average before the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
