#!/usr/bin/env bash
# Soak of the headless game: every playing scene, levels 1 to 9, three runs each (108 runs by default),
# half of them crashing on purpose 5 to 15 s into each run, in parallel. Each run has its own preferences
# (every level opened) and its own log folder. Prints one line per run and a summary, and exits 1 when
# any run logged an error, allocated per frame, had simMsP99 of 1 ms or more, or a frame over 4 ms.
#
#   scripts/soak.sh [--frames N] [--jobs J] [--runs-per-level R] [--out DIR]
#
# Not part of CI's test run: 108 runs of 3,600 frames take a few minutes of machine time.
set -euo pipefail
cd "$(dirname "$0")/.."

frames=3600
jobs=$(( $(nproc) > 2 ? $(nproc) - 1 : 1 ))
per_level=3
out=""
while (($#)); do
  case "$1" in
    --frames) frames="$2"; shift 2 ;;
    --jobs) jobs="$2"; shift 2 ;;
    --runs-per-level) per_level="$2"; shift 2 ;;
    --out) out="$2"; shift 2 ;;
    *) echo "usage: $0 [--frames N] [--jobs J] [--runs-per-level R] [--out DIR]" >&2; exit 2 ;;
  esac
done
command -v python3 >/dev/null || { echo "soak.sh needs python3 to read the reports" >&2; exit 2; }
if [ -z "$out" ]; then out="$(mktemp -d /tmp/downhill-soak.XXXXXX)"; fi
mkdir -p "$out"

export DOTNET_NOLOGO=1 DOTNET_CLI_TELEMETRY_OPTOUT=1 ALSOFT_DRIVERS=null
dotnet build -c Release src/Downhill.Desktop -v q -nologo >/dev/null
game="src/Downhill.Desktop/bin/Release/net10.0/Downhill.dll"

# Every level of every scene open with one star, so --scene S --level L starts that level (three stars
# everywhere would bring up the rating prompt in place of the play panel).
seed="$out/seed-prefs.json"
python3 - "$seed" <<'PY'
import json, sys
ints = {}
for s in range(1, 5):
    for l in range(0, 11):
        ints[f"HighScore_{s}_{l}"] = 1500
        for n in range(1, 4):
            ints[f"StarScore_{s}_{l}_Star{n}"] = 1000 * n
ints["InstructionStep"] = 4
# Answered the rating prompt already, so it never stands in for the play panel.
ints["RatedAndReviewed"] = 5
json.dump({"version": 1, "ints": ints, "floats": {}, "strings": {}}, open(sys.argv[1], "w"))
PY

list="$out/runs.txt"
: > "$list"
n=0
for scene in 1 2 3 4; do
  for level in $(seq 1 9); do
    for r in $(seq 1 "$per_level"); do
      crash=0
      if (( n % 2 == 1 )); then crash=$(( 5 + (n * 7) % 11 )); fi
      echo "$n $scene $level $crash" >> "$list"
      n=$((n + 1))
    done
  done
done

run_one() {
  local id="$1" scene="$2" level="$3" crash="$4"
  local dir="$out/run-$id"
  mkdir -p "$dir/state"
  cp "$seed" "$dir/prefs.json" || { echo "no seed preferences" > "$dir/failed"; return; }
  local args=(--headless --frames "$frames" --scene "$scene" --level "$level" --autoplay --prefs "$dir/prefs.json" --report "$dir/report.json")
  if [ "$crash" -gt 0 ]; then args+=(--crash-after "$crash"); fi
  XDG_STATE_HOME="$dir/state" dotnet "$game" "${args[@]}" > "$dir/out.txt" 2>&1 || echo "exit $?" > "$dir/failed"
}
export -f run_one
export out frames game seed
start=$(date +%s)
xargs -P "$jobs" -L 1 bash -c 'run_one "$@"' _ < "$list"
echo "$n runs of $frames frames in $(( $(date +%s) - start )) s ($jobs at a time); reports in $out"

python3 - "$out" "$list" <<'PY'
import json, os, sys
out, listing = sys.argv[1], sys.argv[2]
bad = 0
rows = []
for line in open(listing):
    rid, scene, level, crash = line.split()
    d = os.path.join(out, f"run-{rid}")
    try:
        r = json.load(open(os.path.join(d, "report.json")))
    except Exception as e:
        print(f"run {rid}: scene {scene} level {level} crash {crash}: NO REPORT ({e})")
        bad += 1
        continue
    g = r.get("game", {})
    longest = r.get("longestFrames", [])
    top = longest[0] if longest else {}
    ok = r["state"] in ("Playing", "GameOver") and r["errors"] == 0 and r["allocatedBytesPerFrame"] == 0 and r["simMsP99"] < 1 and r["framesOver4ms"] == 0 and r["sceneName"] == f"Level_0{scene}"
    bad += 0 if ok else 1
    rows.append((r, g))
    print(f"run {rid:>3}: scene {scene} level {level} crash {crash:>2}: {'ok ' if ok else 'BAD'} "
          f"errors {r['errors']} warnings {r['warnings']} alloc {r['allocatedBytesPerFrame']} B/frame "
          f"p50 {r['simMsP50']} p99 {r['simMsP99']} max {r['simMsMax']} ms over4ms {r['framesOver4ms']} (cpu {r.get('framesOver4msCpu')}) "
          f"crashes {g.get('crashes')} longest {top.get('simMs')} ms at {top.get('frame')} {top.get('ran')}"
          + "".join(f" allocated {a['allocatedBytes']} B at {a['frame']} {a['ran']}" for a in r.get("allocatingFrames", [])))
if rows:
    def col(k): return [r[k] for r, _ in rows]
    print(f"summary: {len(rows)} reports, {bad} bad; errors {sum(col('errors'))}; "
          f"allocatedBytesPerFrame max {max(col('allocatedBytesPerFrame'))}; simMsP99 max {max(col('simMsP99'))}; "
          f"simMsMax max {max(col('simMsMax'))}; frames over 4 ms {sum(col('framesOver4ms'))} "
          f"(over 4 ms of CPU {sum(r.get('framesOver4msCpu', 0) for r, _ in rows)}); "
          f"crashes {sum(g.get('crashes', 0) for _, g in rows)}")
sys.exit(1 if bad else 0)
PY
