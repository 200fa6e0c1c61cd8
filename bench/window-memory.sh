#!/usr/bin/env bash
# Resident memory of the game in its window over a long run, sampled every few seconds.
#   bench/window-memory.sh [FRAMES] [CSV]        (defaults: 20000 frames, window-memory.csv)
# Builds the App (Release), runs it under xvfb-run with the consent dialog answered, so the game
# scene plays, and writes "seconds,frames_estimate,rss_kb" rows; at the end it prints the growth
# of each quarter of the run in bytes a frame. Extra environment (KNOCKFORGE_*, DOTNET_*) passes
# through to the game.
set -eu -o pipefail
cd "$(dirname "$0")/.."
frames="${1:-20000}"
csv="${2:-window-memory.csv}"
interval=5

dotnet build src/App -c Release >/dev/null
app="$PWD/src/App/bin/Release/net10.0/Knockforge.dll"
data="$(mktemp -d "${TMPDIR:-/tmp}/kf-memory.XXXXXX")"
trap 'rm -rf "$data"' EXIT

export KNOCKFORGE_DESKTOP_CONSENT_ANSWER="${KNOCKFORGE_DESKTOP_CONSENT_ANSWER:-accept_all}"
cmd=(dotnet "$app" --frames "$frames" --data-dir "$data")
if [ -z "${DISPLAY:-}" ]; then
    cmd=(xvfb-run -a -n "$((100 + RANDOM % 800))" -s "-screen 0 1280x1024x24" "${cmd[@]}")
fi
"${cmd[@]}" >"$data/game.log" 2>&1 &
runner=$!

# The game itself (under xvfb-run it is a child of the wrapper).
pid=""
for _ in $(seq 1 100); do
    pid="$(pgrep -f "^dotnet $app --frames $frames --data-dir $data" | head -1 || true)"
    [ -n "$pid" ] && break
    sleep 0.1
done
[ -n "$pid" ] || { echo "the game did not start"; cat "$data/game.log"; exit 1; }

echo "seconds,frames_estimate,rss_kb" >"$csv"
start=$(date +%s)
while kill -0 "$pid" 2>/dev/null; do
    rss="$(awk '/^VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || true)"
    t=$(( $(date +%s) - start ))
    [ -n "$rss" ] && echo "$t,$(( t * 60 )),$rss" >>"$csv"
    sleep "$interval"
done
wait "$runner" || { echo "the game failed"; tail -20 "$data/game.log"; exit 1; }

# Growth per quarter of the run, in bytes a frame (60 frames a second assumed between samples).
awk -F, -v frames="$frames" 'BEGIN { n = 0 } NR > 1 { t[n] = $1; r[n] = $3; n++ }
    END {
        if (n < 8) { print "too few samples"; exit }
        printf "frames %d, samples %d, rss %d kB -> %d kB\n", frames, n, r[0], r[n - 1]
        for (q = 0; q < 4; q++) {
            a = int(q * (n - 1) / 4); b = int((q + 1) * (n - 1) / 4)
            dt = t[b] - t[a]; if (dt <= 0) continue
            printf "quarter %d (%ds..%ds): %+d kB, %.1f bytes a frame\n", q + 1, t[a], t[b], r[b] - r[a], (r[b] - r[a]) * 1024 / (dt * 60)
        }
    }' "$csv"
