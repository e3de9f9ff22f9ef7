#!/usr/bin/env bash
# Measures the game against the bare MonoGame yardstick (bench/HexMerge.Yardstick) side by side and prints
# the performance table: start-up, frames idle and while merges animate, memory, and autoplay speed.
# Runs alternate game, yardstick, game, yardstick ... so a machine whose speed drifts affects both alike;
# each ratio is the median of the per-pair ratios. Shared machines are noisy: read the ratios.
# Usage (from anywhere): bench/compare.sh [PAIRS]   (default 5)
set -euo pipefail
pairs=${1:-5}
root=$(cd "$(dirname "$0")/.." && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
export SDL_VIDEODRIVER=offscreen ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
cd "$root"
dotnet build -c Release bench/HexMerge.Yardstick >"$work/yardstick-build.log" 2>&1 || { tail -5 "$work/yardstick-build.log"; exit 1; }
dotnet build -c Release src/HexMerge.Desktop >"$work/game-build.log" 2>&1 || { tail -5 "$work/game-build.log"; exit 1; }
game=src/HexMerge.Desktop/bin/Release/net10.0/HexMerge.Desktop
yardstick=bench/HexMerge.Yardstick/bin/Release/net10.0/HexMerge.Yardstick

stats() { # name, game flags...: one pair per round, game first
  local name=$1; shift
  for _ in $(seq 1 "$pairs"); do
    "$game" --headless --seed 1 --frames 600 --stats --data-dir "$(mktemp -d -p "$work")" "$@" 2>/dev/null | grep -E '^\{.*frame_ms_p99' | tail -1 >>"$work/$name.game" || true
    "$yardstick" 2>/dev/null | grep -E '^\{' | tail -1 >>"$work/$name.yardstick" || true
  done
}

autoplay() { # name, moves
  for _ in $(seq 1 "$pairs"); do
    "$game" --headless --seed 7 --autoplay "$2" --data-dir "$(mktemp -d -p "$work")" 2>/dev/null | grep -E '^\{.*moves_per_s' | tail -1 >>"$work/$1.autoplay" || true
  done
}

stats idle
stats offline --backend http://127.0.0.1:9
stats merges --autoplay 100000
autoplay cold 300
autoplay long 2300

python3 - "$work" <<'PY'
import json, statistics as st, sys, os
work = sys.argv[1]
def rows(name, side):
    path = os.path.join(work, f"{name}.{side}")
    return [json.loads(l) for l in open(path) if l.strip()] if os.path.exists(path) else []
def pair(name, key):
    g, b = rows(name, "game"), rows(name, "yardstick")
    n = min(len(g), len(b))
    if n == 0:
        return None
    return (st.median(x[key] for x in g[:n]), st.median(x[key] for x in b[:n]),
            st.median(g[i][key] / b[i][key] for i in range(n) if b[i][key]))
def fmt(v, unit=""):
    return "n/a" if v is None else f"{v:.2f}{unit}" if v < 100 else f"{v:.0f}{unit}"
out = ["| figure | game | bare MonoGame | ratio | goal |", "|---|---|---|---|---|"]
def line(label, name, key, unit, goal):
    p = pair(name, key)
    out.append(f"| {label} | {fmt(p and p[0], unit)} | {fmt(p and p[1], unit)} | {fmt(p and p[2])} | {goal} |")
def frames(label, name, goal):
    a, b = pair(name, "frame_ms_p50"), pair(name, "frame_ms_p99")
    g = rows(name, "game")
    calls = f" ({st.median(x.get('draw_calls', 0) for x in g):.0f} draw calls, {st.median(x.get('cached_elements', 0) for x in g):.0f} kept elements in the median frame)" if g else ""
    if a and b:
        out.append(f"| {label} | {a[0]:.2f} / {b[0]:.2f} ms{calls} | {a[1]:.2f} / {b[1]:.2f} ms | {a[2]:.2f} / {b[2]:.2f} | {goal} |")
    else:
        out.append(f"| {label} | n/a | n/a | n/a | {goal} |")
line("start-up, process start to first presented frame (embedded backend on)", "idle", "startup_ms", " ms", "at most 1.5")
line("start-up with the backend unreachable (`--backend http://127.0.0.1:9`)", "offline", "startup_ms", " ms", "at most 1.3")
frames("frame p50 / p99, idle board", "idle", "p50 at most 0.5; no draw call on a frame where nothing changed")
frames("frame p50 / p99 while merges animate", "merges", "at most 1.2 / 1.3")
line("resident memory", "idle", "rss_mb", " MB", "at most 1.3")
cold = [x["moves_per_s"] for x in rows("cold", "autoplay")]
long = [x["moves_per_s"] for x in rows("long", "autoplay")]
out.append(f"| cold `--headless --seed 7 --autoplay 300`, embedded backend | {st.median(cold):.0f} moves/s | | | at least 500 |" if cold else "| cold autoplay | n/a | | | at least 500 |")
if cold and long:
    # The moves after the first 300: the long run's time less the short run's, over the extra moves.
    t300, t2300 = 300 / st.median(cold), 2300 / st.median(long)
    out.append(f"| steady autoplay (the moves after the first 300) | {2000 / max(t2300 - t300, 1e-9):.0f} moves/s | | | at least 1,500 |")
print(f"{min(len(rows('idle', 'game')), len(rows('idle', 'yardstick')))} pairs")
print("\n".join(out))
PY
