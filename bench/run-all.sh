#!/usr/bin/env bash
# Runs every benchmark and bounded run of the repository and prints one table of figures and ratios.
#   bench/run-all.sh            short jobs (a few minutes in all)
#   BENCH_FULL=1 bench/run-all.sh   BenchmarkDotNet's default jobs (much longer)
# Options through the environment: LOAD_CONNECTIONS (400), LOAD_MOVES (20), FUZZ_PACKETS (200000),
# SKIP_BOT_MATCH=1 (leaves out the hundred bot games, a run of up to 20 minutes).
set -uo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=${BENCH_OUT:-$(mktemp -d /tmp/gomoku-bench-XXXXXX)}
mkdir -p "$out"
dotnet build Gomoku.sln -c Release -nologo -v q >"$out/build.log" 2>&1 || { cat "$out/build.log"; echo "build failed"; exit 1; }

# Suites with a job of their own (single bounded runs) keep it; the micro-benchmarks get the chosen job.
bench_dll=bench/Gomoku.Bench/bin/Release/net10.0/Gomoku.Bench.dll
own_job=$(grep -l 'RunStrategy.Monitoring' bench/Gomoku.Bench/*.cs | xargs -n1 basename | sed 's/\.cs$//')
micro=$(grep -l '\[Benchmark' bench/Gomoku.Bench/*.cs | xargs -n1 basename | sed 's/\.cs$//' | grep -vxF "$own_job")
[ "${SKIP_BOT_MATCH:-0}" = 1 ] && own_job=$(echo "$own_job" | grep -vx BotMatchBench)
job=(--job short)
[ "${BENCH_FULL:-0}" = 1 ] && job=()
bdn_rc=0
set -f   # the filters are patterns for BenchmarkDotNet, not for the shell
echo "BenchmarkDotNet micro suites (${job[*]:-default job}): $(echo $micro) ..." >&2
dotnet "$bench_dll" --filter $(for c in $micro; do echo "*.$c.*"; done) "${job[@]}" \
  --exporters csv --artifacts "$out/bdn-micro" >"$out/bdn-micro.log" 2>&1 || bdn_rc=$?
echo "BenchmarkDotNet bounded runs: $(echo $own_job) ..." >&2
dotnet "$bench_dll" --filter $(for c in $own_job; do echo "*.$c.*"; done) --join \
  --exporters csv --artifacts "$out/bdn-runs" >"$out/bdn-runs.log" 2>&1 || bdn_rc=$?
set +f

echo "load run ..." >&2
dotnet bench/load/Gomoku.LoadRun/bin/Release/net10.0/Gomoku.LoadRun.dll \
  --connections "${LOAD_CONNECTIONS:-400}" --moves "${LOAD_MOVES:-20}" >"$out/load.log" 2>&1
load_rc=$?

echo "server fuzz run ..." >&2
GOMOKU_FUZZ_PACKETS="${FUZZ_PACKETS:-200000}" dotnet test tests/EndToEnd.Tests -c Release --no-build \
  --filter "FullyQualifiedName~ServerFuzz" --logger "console;verbosity=detailed" >"$out/fuzz.log" 2>&1
fuzz_rc=$?

python3 - "$out" "$bdn_rc" "$load_rc" "$fuzz_rc" <<'PY'
import csv, glob, os, re, sys
out, bdn_rc, load_rc, fuzz_rc = sys.argv[1], *map(int, sys.argv[2:])
rows = []
for path in sorted(glob.glob(os.path.join(out, "bdn-*", "results", "*-report.csv"))):
    # One report per suite: a ratio is always to the baseline of the same suite.
    suite = os.path.basename(path).split("-report")[0].split(".")[-1]
    with open(path, newline="", encoding="utf-8") as f:
        reader = csv.DictReader(f)
        columns = reader.fieldnames or []
        first = columns.index("WarmupCount") + 1 if "WarmupCount" in columns else len(columns)
        last = columns.index("Mean") if "Mean" in columns else len(columns)
        for r in reader:
            name = f"{r.get('Type') or suite}.{r.get('Method', '')}"
            params = [f"{k}={r[k]}" for k in columns[first:last] if r.get(k) not in (None, "", "?")]
            if params:
                name += "(" + ",".join(params) + ")"
            figure = f"{r.get('Mean', '?')} ± {r.get('Error', '?')}"
            alloc = r.get("Allocated", "")
            ratio = r.get("Ratio", "") if r.get("Ratio", "") not in ("", "?") else "-"
            rows.append((name, figure + (f", {alloc} allocated" if alloc else ""), ratio))
if not rows:
    rows.append(("BenchmarkDotNet", f"no results (exit {bdn_rc}; see {out}/bdn-*.log)", "-"))

logs = "".join(open(p, encoding="utf-8", errors="replace").read() for p in sorted(glob.glob(os.path.join(out, "bdn-*.log"))))
for key, pattern in [("bot match: results", r"bot: (wins .*)"), ("bot match: searched moves", r"bot moves decided by the alpha-beta search (.*)")]:
    m = re.search(pattern, logs)
    if m:
        rows.append((key, m.group(1), "-"))

load = open(os.path.join(out, "load.log"), encoding="utf-8", errors="replace").read()
for key, pattern in [
    ("load: moves relayed", r"moves relayed: (.*)"),
    ("load: relay from intended send", r"move relay from the intended send time: (.*)"),
    ("load: relay from actual send", r"move relay from the actual send time: (.*)"),
    ("load: errors", r"errors: (.*)"),
    ("load: server CPU", r"server CPU during the moves: (.*)"),
    ("load: server memory", r"server memory: (.*)"),
]:
    m = re.search(pattern, load)
    rows.append((key, m.group(1) if m else f"missing (exit {load_rc}; see {out}/load.log)", "-"))

fuzz = open(os.path.join(out, "fuzz.log"), encoding="utf-8", errors="replace").read()
m = re.search(r"server fuzz: (.*)", fuzz)
rows.append(("server fuzz run", (m.group(1) if m else "no figures") + ("" if fuzz_rc == 0 else f" (FAILED, exit {fuzz_rc})"), "-"))

w = max(len(r[0]) for r in rows)
v = max(len(r[1]) for r in rows)
print(f"| {'benchmark'.ljust(w)} | {'figure'.ljust(v)} | ratio |")
print(f"|{'-' * (w + 2)}|{'-' * (v + 2)}|-------|")
for name, figure, ratio in rows:
    print(f"| {name.ljust(w)} | {figure.ljust(v)} | {ratio} |")
print(f"\nlogs and BenchmarkDotNet reports: {out}")
PY
exit $(( bdn_rc != 0 || load_rc != 0 || fuzz_rc != 0 ))
