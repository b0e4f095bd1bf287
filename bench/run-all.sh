#!/usr/bin/env bash
# Runs every benchmark and bounded run of the repository and prints one table of figures and ratios.
#   bench/run-all.sh            short jobs (a few minutes in all)
#   CLUSTER_LOAD=1 bench/run-all.sh   also the three-node load and the same on one node (about 8 minutes)
#   SILO_COMPARE=1 bench/run-all.sh   also the single node against the last build before the silo
#   SERVER_GOALS=1 bench/run-all.sh   all of the server's goals at their sizes: the play load at 10,000
#       three times, the storms at 10,000, the cluster at 10,000 and 30,000, the comparison at 2,000
#       and 10,000 (about 25 minutes on a quiet machine, besides the rest)
#   BENCH_FULL=1 bench/run-all.sh   BenchmarkDotNet's default jobs (much longer)
# Options through the environment: LOAD_CONNECTIONS (400), LOAD_MOVES (20), FUZZ_PACKETS (200000),
# RELOGIN_CONNECTIONS (LOAD_CONNECTIONS; the re-login storm), LOAD_RUNS (1: play load runs, each
# reported, with the spread of the relay figures when more than one),
# SKIP_BOT_MATCH=1 (leaves out the bot's games: the hundred against the baseline, the level ladder
# and the self-play against an older build, up to an hour in all), BOT_LADDER_OPENINGS (10, each
# played twice per pair of levels, 300 ms a move), BOT_SELFPLAY_OPENINGS (20, 1 s a move) and
# BOT_BASELINE (ae33da1: the commit whose bot the master plays in self-play), CLUSTER_LOAD=1 with
# CLUSTER_CONNECTIONS (30000; several sizes separated by spaces run one after the other) and
# CLUSTER_MOVES (30) and CLUSTER_RUNS (1: three-node runs at each size, the one-node run once after
# them; the goals' rows give the spread and in how many runs each goal was met), SILO_COMPARE=1 with
# SILO_BASELINE (f8ec25d, the last commit before the silo: its server is built from git archive),
# SILO_CONNECTIONS (2000 10000), SILO_MOVES (30) and SILO_RUNS (1: pairs, now then before, at each size).
# The server's goals at 10,000 players are printed beside their figures (LOAD_CONNECTIONS=10000
# LOAD_MOVES=30 measures them at that size).
set -uo pipefail
cd "$(dirname "$0")/.."
if [ "${SERVER_GOALS:-0}" = 1 ]; then
  : "${LOAD_CONNECTIONS:=10000}" "${LOAD_MOVES:=30}" "${LOAD_RUNS:=3}" "${RELOGIN_CONNECTIONS:=10000}"
  : "${CLUSTER_LOAD:=1}" "${CLUSTER_CONNECTIONS:=10000 30000}" "${CLUSTER_RUNS:=3}" "${SILO_COMPARE:=1}" "${SILO_RUNS:=2}"
fi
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

ladder_rc=0 selfplay_rc=0
if [ "${SKIP_BOT_MATCH:-0}" != 1 ]; then
  arena=tools/BotArena/bin/Release/net10.0/BotArena.dll
  echo "bot level ladder ..." >&2
  dotnet "$arena" --mode ladder --openings "${BOT_LADDER_OPENINGS:-10}" --budget-ms 300 >"$out/bot-ladder.log" 2>&1 || ladder_rc=$?
  echo "bot self-play against the build of ${BOT_BASELINE:-ae33da1} ..." >&2
  mkdir -p "$out/bot-baseline"
  if git archive "${BOT_BASELINE:-ae33da1}" | tar -x -C "$out/bot-baseline" \
     && dotnet build "$out/bot-baseline/tools/BotArena" -c Release -nologo -v q >"$out/bot-baseline.log" 2>&1; then
    dotnet "$arena" --mode build --rival-build "$out/bot-baseline/tools/BotArena/bin/Release/net10.0" \
      --openings "${BOT_SELFPLAY_OPENINGS:-20}" --budget-ms 1000 >"$out/bot-selfplay.log" 2>&1 || selfplay_rc=$?
  else
    selfplay_rc=1
    echo "no baseline build" >"$out/bot-selfplay.log"
  fi
fi

load_rc=0
for run in $(seq 1 "${LOAD_RUNS:-1}"); do
  echo "load run $run (load average $(cut -d' ' -f1-3 /proc/loadavg)) ..." >&2
  { echo "machine load average before the run: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
    dotnet bench/load/Gomoku.LoadRun/bin/Release/net10.0/Gomoku.LoadRun.dll \
      --connections "${LOAD_CONNECTIONS:-400}" --moves "${LOAD_MOVES:-20}"; } >"$out/load-$run.log" 2>&1 || load_rc=$?
done

echo "re-login storm ..." >&2
dotnet bench/load/Gomoku.LoadRun/bin/Release/net10.0/Gomoku.LoadRun.dll --mode relogin \
  --connections "${RELOGIN_CONNECTIONS:-${LOAD_CONNECTIONS:-400}}" >"$out/relogin.log" 2>&1 || load_rc=$?
echo "re-login storm on PostgreSQL ..." >&2
dotnet bench/load/Gomoku.LoadRun/bin/Release/net10.0/Gomoku.LoadRun.dll --mode relogin --store postgres \
  --connections "${RELOGIN_CONNECTIONS:-${LOAD_CONNECTIONS:-400}}" >"$out/relogin-postgres.log" 2>&1 || load_rc=$?

# The cluster's load: three nodes as separate processes on PostgreSQL and Redis, then the same
# load on one node alone (which may not hold all of it: one process may hold 20,000 files here,
# so its refusals are figures, not a failed run).
cluster_rc=0
if [ "${CLUSTER_LOAD:-0}" = 1 ]; then
  for size in ${CLUSTER_CONNECTIONS:-30000}; do
    for run in $(seq 1 "${CLUSTER_RUNS:-1}") one; do
      nodes=3
      [ "$run" = one ] && nodes=1 run=1
      echo "cluster load, $size connections on $nodes node(s), run $run (load average $(cut -d' ' -f1-3 /proc/loadavg)) ..." >&2
      rc=0
      dotnet bench/load/Gomoku.LoadRun/bin/Release/net10.0/Gomoku.LoadRun.dll --mode cluster --nodes "$nodes" \
        --connections "$size" --moves "${CLUSTER_MOVES:-30}" >"$out/cluster-$nodes-$size-$run.log" 2>&1 || rc=$?
      [ "$nodes" = 3 ] && [ "$rc" != 0 ] && cluster_rc=$rc
    done
  done
fi

# The single node against the last build before the silo: the same load run drives both servers,
# one after the other at each size, so that both meet the machine in the same minutes.
silo_rc=0
if [ "${SILO_COMPARE:-0}" = 1 ]; then
  base=${SILO_BASELINE:-f8ec25d}
  mkdir -p "$out/silo-baseline"
  if git archive "$base" | tar -x -C "$out/silo-baseline" \
     && dotnet build "$out/silo-baseline/src/Server" -c Release -nologo -v q >"$out/silo-baseline.log" 2>&1; then
    for size in ${SILO_CONNECTIONS:-2000 10000}; do
     for run in $(seq 1 "${SILO_RUNS:-1}"); do
      for build in now before; do
        server=()
        [ "$build" = before ] && server=(--server "$out/silo-baseline/src/Server/bin/Release/net10.0/Gomoku.Server.dll")
        label="this build's server"
        [ "$build" = before ] && label="the server of $base (before the silo)"
        echo "single node, $size connections, $label (load average $(cut -d' ' -f1-3 /proc/loadavg)) ..." >&2
        { echo "machine load average before the run: $(cut -d' ' -f1-3 /proc/loadavg) on $(nproc) cores"
          dotnet bench/load/Gomoku.LoadRun/bin/Release/net10.0/Gomoku.LoadRun.dll "${server[@]}" \
            --connections "$size" --moves "${SILO_MOVES:-30}"; } >"$out/silo-$build-$size-$run.log" 2>&1 || silo_rc=$?
      done
     done
    done
  else
    silo_rc=1
    echo "no build of $base" >"$out/silo-before-failed.log"
  fi
fi

echo "server fuzz run ..." >&2
GOMOKU_FUZZ_PACKETS="${FUZZ_PACKETS:-200000}" dotnet test tests/EndToEnd.Tests -c Release --no-build \
  --filter "FullyQualifiedName~ServerFuzz" --logger "console;verbosity=detailed" >"$out/fuzz.log" 2>&1
fuzz_rc=$?

python3 - "$out" "$bdn_rc" "$load_rc" "$fuzz_rc" "$cluster_rc" "$silo_rc" "${SILO_BASELINE:-f8ec25d}" <<'PY'
import csv, glob, os, re, sys
out, bdn_rc, load_rc, fuzz_rc, cluster_rc, silo_rc = sys.argv[1], *map(int, sys.argv[2:7])
silo_base = sys.argv[7]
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

def text(path):
    try:
        return open(path, encoding="utf-8", errors="replace").read()
    except OSError:
        return ""

def find(pattern, where, fallback="missing"):
    m = re.search(pattern, where)
    return m.group(1) if m else fallback

for m in re.finditer(r"^ladder (\w+ vs \w+): (.*)$", text(os.path.join(out, "bot-ladder.log")), re.M):
    rows.append((f"bot ladder: {m.group(1)}", m.group(2), "-"))
selfplay = text(os.path.join(out, "bot-selfplay.log"))
for key, pattern in [("bot self-play: master vs baseline", r"first engine score: (.*)"), ("bot self-play: thinking per game", r"thinking time per game: (.*)")]:
    m = re.search(pattern, selfplay)
    if m:
        rows.append((key, m.group(1), "-"))

loads = [text(p) for p in sorted(glob.glob(os.path.join(out, "load-*.log")), key=lambda p: int(re.findall(r"\d+", os.path.basename(p))[0]))]
for i, load in enumerate(loads, 1):
    tag = "load" if len(loads) == 1 else f"load {i}"
    for key, pattern in [
        ("machine", r"machine load average before the run: (.*)"),
        ("moves relayed", r"moves relayed: (.*)"),
        ("relay from intended send", r"move relay from the intended send time: (.*)"),
        ("relay from actual send", r"move relay from the actual send time: (.*)"),
        ("errors", r"errors: (.*)"),
        ("server CPU", r"server CPU during the moves: (.*)"),
        ("server CPU in the moves' window", r"server CPU in the moves' window[^:]*: (.*)"),
        ("server CPU over the whole run", r"server CPU over the whole run: (.*)"),
        ("server memory", r"server memory: (.*)"),
        ("server collections", r"server garbage collections during the moves: (.*)"),
        ("server allocations", r"server allocations during the moves: (.*)"),
    ]:
        rows.append((f"{tag}: {key}", find(pattern, load, f"missing (exit {load_rc}; see {out}/load-{i}.log)"), "-"))
relogin = text(os.path.join(out, "relogin.log"))
for key, pattern in [
    ("relogin: accounts created", r"accounts created and logged in: (.*)"),
    ("relogin: storm", r"re-login storm: (.*)"),
    ("relogin: answered after", r"login answered after: (.*)"),
    ("relogin: errors", r"errors: (.*)"),
]:
    rows.append((key, find(pattern, relogin, f"missing (see {out}/relogin.log)"), "-"))

relogin_pg = text(os.path.join(out, "relogin-postgres.log"))
for key, pattern in [
    ("relogin PostgreSQL: accounts created", r"accounts created and logged in: (.*)"),
    ("relogin PostgreSQL: storm", r"re-login storm: (.*)"),
    ("relogin PostgreSQL: errors", r"errors: (.*)"),
]:
    rows.append((key, find(pattern, relogin_pg, f"missing (see {out}/relogin-postgres.log)"), "-"))

def parts(path, prefix):
    # prefix-A-SIZE-RUN.log (A: nodes or build); logs of one run per size have no RUN (older runs)
    m = re.match(prefix + r"-(\w+)-(\d+)(?:-(\d+))?\.log$", os.path.basename(path))
    return (m.group(1), int(m.group(2)), int(m.group(3) or 1)) if m else None

clusters = {}   # (nodes, size) -> the logs of its runs, in order
for path in glob.glob(os.path.join(out, "cluster-*.log")):
    key = parts(path, "cluster")
    if key and key[0].isdigit():
        clusters.setdefault((int(key[0]), key[1]), []).append((key[2], text(path)))
clusters = {k: [log for _, log in sorted(v)] for k, v in sorted(clusters.items(), key=lambda kv: (kv[0][1], -kv[0][0]))}
for (n, size), logs_ in clusters.items():
  for run, log in enumerate(logs_, 1):
    tag = f"cluster {size:,}, {n} node{'s' if n > 1 else ''}" + (f", run {run}" if len(logs_) > 1 else "")
    for key, pattern in [
        ("machine", r"machine load average before the run: (.*)"),
        ("machine after", r"machine load average after the moves: (.*)"),
        ("accounts", r"accounts created and logged in: (.*)"),
        ("games paired", r"games paired: (.*)"),
        ("games across nodes", r"games across nodes by the nodes' own count: (.*)"),
        ("moves relayed", r"moves relayed: (.*)"),
        ("relay", r"move relay from the intended send time: (.*)"),
        ("relay, games on one node", r"  games on one node (.*)"),
        ("relay, games across nodes", r"  games across nodes (.*)"),
        ("relay from the actual send time", r"move relay from the actual send time: (.*)"),
        ("relay across nodes, from the actual send time", r"  games across nodes, from the actual send time (.*)"),
        ("sender lateness", r"sender lateness \(part of the first figures\): (.*)"),
        ("errors", r"errors: (.*)"),
        ("nodes' CPU", r"nodes' CPU in all during the moves: (.*)"),
        ("nodes' CPU in the moves' window", r"nodes' CPU in all in the moves' window: (.*)"),
        ("load processes", r"load processes: (.*)"),
    ]:
        value = find(pattern, log, None)
        if value is not None:
            rows.append((f"{tag}: {key}", value, "-"))
    for m in re.finditer(r"^node (\w) CPU during the moves: (.*?); memory ([\d.]+) MiB resident at the end.*$", log, re.M):
        rows.append((f"{tag}: node {m.group(1)}", f"CPU {m.group(2)}, {m.group(3)} MiB resident", "-"))
    for m in re.finditer(r"^node (\w) garbage collections during the moves: (.*)$", log, re.M):
        rows.append((f"{tag}: node {m.group(1)} collections", m.group(2), "-"))
    for m in re.finditer(r"^node (\w) allocations during the moves: .*?(\d+) bytes per relayed move", log, re.M):
        rows.append((f"{tag}: node {m.group(1)} bytes per relayed move", m.group(2), "-"))

silos = {}   # (build, size) -> the logs of its runs, in order
for path in glob.glob(os.path.join(out, "silo-*.log")):
    key = parts(path, "silo")
    if key and key[0] in ("now", "before"):
        silos.setdefault((key[0], key[1]), []).append((key[2], text(path)))
silos = {k: [log for _, log in sorted(v)] for k, v in silos.items()}
for (build, size) in sorted(silos, key=lambda k: (k[1], k[0] != "now")):
  for run, log in enumerate(silos[(build, size)], 1):
    tag = f"single node {size:,}, {'now' if build == 'now' else 'before the silo (' + silo_base + ')'}" + (f", pair {run}" if len(silos[(build, size)]) > 1 else "")
    for key, pattern in [
        ("machine", r"machine load average before the run: (.*)"),
        ("moves relayed", r"moves relayed: (.*)"),
        ("relay", r"move relay from the intended send time: (.*)"),
        ("errors", r"errors: (.*)"),
        ("relay from the actual send time", r"move relay from the actual send time: (.*)"),
        ("server CPU", r"server CPU during the moves: (.*)"),
        ("server CPU in the moves' window", r"server CPU in the moves' window[^:]*: (.*)"),
        ("server CPU over the whole run", r"server CPU over the whole run: (.*)"),
        ("server memory", r"server memory: (.*)"),
        ("server collections", r"server garbage collections during the moves: (.*)"),
        ("server allocations", r"server allocations during the moves: (.*)"),
    ]:
        rows.append((f"{tag}: {key}", find(pattern, log, f"missing (exit {silo_rc})"), "-"))

fuzz = open(os.path.join(out, "fuzz.log"), encoding="utf-8", errors="replace").read()
m = re.search(r"server fuzz: (.*)", fuzz)
rows.append(("server fuzz run", (m.group(1) if m else "no figures") + ("" if fuzz_rc == 0 else f" (FAILED, exit {fuzz_rc})"), "-"))

# The server's goals, each beside what this run measured (at its own size: see the rows above).
def number(pattern, where):
    m = re.search(pattern, where)
    return float(m.group(1).replace(",", "")) if m else None

def nanoseconds(mean):
    m = re.match(r"\s*([\d.,]+)\s*(ns|μs|us|ms|s)\s*$", mean or "")
    if not m:
        return None
    return float(m.group(1).replace(",", "")) * {"ns": 1, "μs": 1e3, "us": 1e3, "ms": 1e6, "s": 1e9}[m.group(2)]

means = {}
for path in glob.glob(os.path.join(out, "bdn-*", "results", "*ProtocolCodecBench*-report.csv")):
    with open(path, newline="", encoding="utf-8") as f:
        for r in csv.DictReader(f):
            means[r.get("Method", "")] = nanoseconds(r.get("Mean"))
goals = []
spread = lambda values: (f"{min(values):g} to {max(values):g} over {len(values)} runs" if len(values) > 1 else f"{values[0]:g}") if values else "missing"
for label, pattern, goal, ok in [
    ("machine load average before each play run", r"machine load average before the run: ([\d.]+)", "reported (quiet machine)", None),
    ("move relay p50 (ms)", r"intended send time: p50 ([\d.]+) ms", "reported", None),
    ("move relay p99 (ms)", r"intended send time: .*?p99 ([\d.]+) ms", "< 1 ms", lambda v: v < 1),
    ("move relay p99.9 (ms)", r"intended send time: .*?p99\.9 ([\d.]+) ms", "< 3 ms", lambda v: v < 3),
    ("move relay max (ms)", r"intended send time: .*?max ([\d.]+) ms", "reported", None),
    ("move relay p99 from the actual send time (ms; the load run's own lateness apart)", r"actual send time: .*?p99 ([\d.]+) ms", "reported beside the p99", None),
    ("move relay p99.9 from the actual send time (ms)", r"actual send time: .*?p99\.9 ([\d.]+) ms", "reported beside the p99.9", None),
    ("server CPU in the moves' window (s)", r"server CPU in the moves' window[^:]*: .*?\(([\d.]+) s CPU\)", "reported", None),
    ("server CPU over the whole run (s)", r"server CPU over the whole run: ([\d.]+) s", "reported", None),
    ("full collections during the moves", r"server garbage collections during the moves: .*?full (\d+)", "0", lambda v: v == 0),
    ("collections during the moves, all generations", r"server garbage collections during the moves: (\d+)", "reported", None),
    ("collection pauses during the moves (ms)", r"server garbage collections during the moves: .*?paused ([\d.]+) ms", "reported", None),
    ("errors in the play runs", r"(?m)^errors: (\d+)", "0", lambda v: v == 0),
    ("bytes allocated per relayed move", r"([\d.]+) bytes per relayed move", "small, short-lived", None),
    ("server memory, resident at the end (MiB)", r"server memory: ([\d.]+) MiB", "<= 200 MiB at 10,000", lambda v: v <= 200),
]:
    values = [v for v in (number(pattern, load) for load in loads) if v is not None]
    met = sum(1 for v in values if ok is not None and ok(v))
    verdict = "-" if ok is None or not values else ("met" if met == len(values) == len(loads) else f"not met ({met} of {len(loads)} runs met it)")
    goals.append((label, spread(values), goal, verdict))
created = number(r"accounts created and logged in: \d+ in [\d.]+ s \((\d+) a second\)", relogin)
goals.append(("account creations + logins a second", f"{created:g}" if created is not None else "missing", ">= 1,000", "-" if created is None else ("met" if created >= 1000 else "not met")))
storm = number(r"re-login storm: \d+ of \d+ logins in ([\d.]+) s", relogin)
storm_n = number(r"re-login storm: \d+ of (\d+) logins", relogin)
goals.append((f"re-login storm of {storm_n or 0:g} accounts (s)", f"{storm:g}" if storm is not None else "missing", "all within 10 s (10,000)", "-" if storm is None else ("met" if storm <= 10 else "not met")))
created_pg = number(r"accounts created and logged in: \d+ in [\d.]+ s \((\d+) a second\)", relogin_pg)
goals.append(("account creations + logins a second, PostgreSQL", f"{created_pg:g}" if created_pg is not None else "missing", ">= 1,000", "-" if created_pg is None else ("met" if created_pg >= 1000 else "not met")))
storm_pg = number(r"re-login storm: \d+ of \d+ logins in ([\d.]+) s", relogin_pg)
storm_pg_n = number(r"re-login storm: \d+ of (\d+) logins", relogin_pg)
goals.append((f"re-login storm of {storm_pg_n or 0:g} accounts, PostgreSQL (s)", f"{storm_pg:g}" if storm_pg is not None else "missing", "all within 10 s (10,000)", "-" if storm_pg is None else ("met" if storm_pg <= 10 else "not met")))
def ranged(values, unit=""):
    return f"{min(values):g}–{max(values):g}{unit}" if values and min(values) != max(values) else (f"{values[0]:g}{unit}" if values else "missing")

def values_of(pattern, logs_):
    return [v for v in (number(pattern, log) for log in logs_) if v is not None]

def runs_met(values, ok, n):
    # "met" only when every run measured it and met it; else in how many of the runs it was met
    if not values:
        return "-"
    k = sum(1 for v in values if ok(v))
    return "met" if k == n == len(values) else f"not met ({k} of {n} runs met it)"

for size in sorted({size for (_, size) in clusters}):
    threes, ones = clusters.get((3, size), []), clusters.get((1, size), [])
    if not threes:
        continue
    n3 = len(threes)
    tag = f"3 nodes, {size:,}" + (f" ({n3} runs)" if n3 > 1 else "")
    load3 = "; ".join(find(r"machine load average before the run: ([\d.]+)", t) + " → " + find(r"machine load average after the moves: ([\d.]+)", t) for t in threes)
    goals.append((f"{tag}: machine load average before → after the moves", load3, "reported", "-"))
    p99s = values_of(r"intended send time: .*?p99 ([\d.]+) ms", threes)
    goals.append((f"{tag}: move relay p99 (ms)", spread(p99s), "< 5 ms", runs_met(p99s, lambda v: v < 5, n3)))
    for label, pattern in [(f"{tag}: move relay p50 (ms)", r"intended send time: p50 ([\d.]+) ms"),
                           (f"{tag}: move relay p99.9 (ms)", r"intended send time: .*?p99\.9 ([\d.]+) ms"), (f"{tag}: move relay max (ms)", r"intended send time: .*?max ([\d.]+) ms"),
                           (f"{tag}: relay p99, games on one node (ms)", r"  games on one node .*?p99 ([\d.]+) ms"),
                           (f"{tag}: sender lateness p99, worst load process (ms)", r"sender lateness \(part of the first figures\): p99 ([\d.]+) ms")]:
        goals.append((label, spread(values_of(pattern, threes)), "reported", "-"))
    # The relay's goal judged on what it measures: from the intended send time (the load processes'
    # lateness included) and from the actual send time (left out), overall and for the moves that
    # cross between nodes.
    for label, pattern in [(f"{tag}: move relay p99 from the actual send time (ms)", r"move relay from the actual send time: .*?p99 ([\d.]+) ms"),
                           (f"{tag}: relay p99 across nodes, from the intended send time (ms)", r"  games across nodes \(.*?p99 ([\d.]+) ms"),
                           (f"{tag}: relay p99 across nodes, from the actual send time (ms)", r"  games across nodes, from the actual send time .*?p99 ([\d.]+) ms")]:
        values = values_of(pattern, threes)
        goals.append((label, spread(values), "< 5 ms", runs_met(values, lambda v: v < 5, n3)))
    bad = [e + m for e, m in zip((number(r"(?m)^errors: (\d+)", t) for t in threes), (number(r"missing relays: (\d+)", t) for t in threes)) if e is not None and m is not None]
    goals.append((f"{tag}: errors + missing relays", spread(bad) if bad else "missing", "0", runs_met(bad, lambda v: v == 0, n3)))
    both = sum(1 for t in threes if (lambda p, e, m: p is not None and e == 0 and m == 0 and p < 5)(
        number(r"intended send time: .*?p99 ([\d.]+) ms", t), number(r"(?m)^errors: (\d+)", t), number(r"missing relays: (\d+)", t)))
    goals.append((f"{tag}: runs with p99 < 5 ms and zero errors", f"{both} of {n3}", "every run", "met" if both == n3 else "not met"))
    across = "; ".join(find(r"games across nodes by the nodes' own count: (\d+ of the \d+ planned \([\d.]+% of the games\))", t) for t in threes)
    goals.append((f"{tag}: games with players on two nodes", across, "a share, by the nodes' count", "-"))
    cpu_nodes = [float(v) for t in threes for v in re.findall(r"(?m)^node \w CPU during the moves: ([\d.]+)% of one core", t)]
    rss_nodes = [float(v) for t in threes for v in re.findall(r"(?m)^node \w CPU during the moves: .*?; memory ([\d.]+) MiB resident at the end", t)]
    goals.append((f"{tag}: CPU per node (% of one core)", ranged(cpu_nodes), "reported", "-"))
    goals.append((f"{tag}: memory per node (MiB resident)", ranged(rss_nodes), "reported", "-"))
    relayed3 = values_of(r"moves relayed: (\d+) of", threes)
    cpu3 = values_of(r"nodes' CPU in all during the moves: [\d.]+ s, ([\d.]+) µs per relayed move", threes)
    win3 = values_of(r"nodes' CPU in all in the moves' window: [\d.]+ s, ([\d.]+) µs per relayed move", threes)
    for one in ones[:1]:
        p99one = number(r"intended send time: .*?p99 ([\d.]+) ms", one)
        errors1 = number(r"(?m)^errors: (\d+)", one)
        load1 = find(r"machine load average before the run: ([\d.]+)", one)
        cpu_one = number(r"(?m)^node \w CPU during the moves: ([\d.]+)% of one core", one)
        rss_one = number(r"(?m)^node \w CPU during the moves: .*?; memory ([\d.]+) MiB resident at the end", one)
        relayed1 = number(r"moves relayed: (\d+) of", one)
        cpu1 = number(r"nodes' CPU in all during the moves: [\d.]+ s, ([\d.]+) µs per relayed move", one)
        win1 = number(r"nodes' CPU in all in the moves' window: [\d.]+ s, ([\d.]+) µs per relayed move", one)
        goals.append((f"1 node, {size:,}: load before; relay p99 (ms); errors", f"{load1}; {p99one:g}; {errors1:g}" if p99one is not None and errors1 is not None else "missing", "reported", "-"))
        goals.append((f"1 node, {size:,}: CPU (% of one core), memory (MiB)", f"{cpu_one:g}, {rss_one:g}" if cpu_one is not None and rss_one is not None else "missing", "reported", "-"))
        goals.append((f"scaling factor at {size:,}: moves relayed, 3 nodes / 1 node", f"{ranged([round(r / relayed1, 2) for r in relayed3])} ({ranged(relayed3)} / {relayed1:g})" if relayed3 and relayed1 else "missing", "reported", "-"))
        goals.append((f"node CPU per relayed move at {size:,}, 3 nodes / 1 node", f"{ranged([round(c / cpu1, 2) for c in cpu3])} ({ranged(cpu3)} / {cpu1:g} µs)" if cpu3 and cpu1 else "missing", "reported", "-"))
        goals.append((f"node CPU per relayed move in the moves' window at {size:,}, 3 nodes / 1 node", f"{ranged([round(c / win1, 2) for c in win3])} ({ranged(win3)} / {win1:g} µs)" if win3 and win1 else "missing", "reported", "-"))

# Not worse than before the silo: each figure of the single node beside the same run of the old build,
# pair by pair (now, then before, one right after the other).
for size in sorted({size for (_, size) in silos}):
    nows, befores = silos.get(("now", size), []), silos.get(("before", size), [])
    pairs = list(zip(nows, befores))
    tag = f"single node {size:,} against {silo_base}" + (f" ({len(pairs)} pairs)" if len(pairs) > 1 else "")
    goals.append((f"{tag}: machine load average before, now / before", "; ".join(find(r"machine load average before the run: ([\d.]+)", a_) + " / " + find(r"machine load average before the run: ([\d.]+)", b_) for a_, b_ in pairs) or "missing", "reported", "-"))
    for label, pattern in [
        ("memory, resident at the end (MiB)", r"server memory: ([\d.]+) MiB"),
        ("move relay p99 (ms)", r"intended send time: .*?p99 ([\d.]+) ms"),
        ("move relay p99.9 (ms)", r"intended send time: .*?p99\.9 ([\d.]+) ms"),
        ("server CPU during the moves (s)", r"server CPU during the moves: .*?\(([\d.]+) s CPU\)"),
        ("server CPU in the moves' window (s)", r"server CPU in the moves' window[^:]*: .*?\(([\d.]+) s CPU\)"),
        ("server CPU over the whole run (s)", r"server CPU over the whole run: ([\d.]+) s"),
        ("bytes allocated per relayed move", r"([\d.]+) bytes per relayed move"),
    ]:
        measured = [(number(pattern, a_), number(pattern, b_)) for a_, b_ in pairs]
        value = "; ".join("missing" if a_ is None or b_ is None else f"{a_:g} / {b_:g}" for a_, b_ in measured) or "missing"
        known = [(a_, b_) for a_, b_ in measured if a_ is not None and b_ is not None]
        k = sum(1 for a_, b_ in known if a_ <= b_)
        verdict = "-" if not known else ("met" if k == len(pairs) == len(known) else f"not met ({k} of {len(pairs)} pairs)")
        goals.append((f"{tag}: {label}, now / before", value, "not worse", verdict))
    errs = [(number(r"(?m)^errors: (\d+)", a_), number(r"(?m)^errors: (\d+)", b_)) for a_, b_ in pairs]
    goals.append((f"{tag}: errors, now / before", "; ".join(" / ".join("missing" if e is None else f"{e:g}" for e in pair) for pair in errs) or "missing", "0",
                  "-" if not errs or any(a_ is None for a_, _ in errs) else ("met" if all(a_ == 0 for a_, _ in errs) else "not met")))
if means.get("RankingReference") and means.get("RankingOurs"):
    speedup = means["RankingReference"] / means["RankingOurs"]
    goals.append(("50-row ranking encode+decode vs BinaryFormatter", f"{speedup:.1f}x faster", ">= 3x, same run", "met" if speedup >= 3 else "not met"))
else:
    goals.append(("50-row ranking encode+decode vs BinaryFormatter", "missing", ">= 3x, same run", "-"))

w = max(len(r[0]) for r in rows)
v = max(len(r[1]) for r in rows)
print(f"| {'benchmark'.ljust(w)} | {'figure'.ljust(v)} | ratio |")
print(f"|{'-' * (w + 2)}|{'-' * (v + 2)}|-------|")
for name, figure, ratio in rows:
    print(f"| {name.ljust(w)} | {figure.ljust(v)} | {ratio} |")
gw = max(len(g[0]) for g in goals)
gv = max(len(g[1]) for g in goals)
gg = max(len(g[2]) for g in goals)
print(f"\n| {'server goal'.ljust(gw)} | {'measured'.ljust(gv)} | {'goal'.ljust(gg)} | verdict |")
print(f"|{'-' * (gw + 2)}|{'-' * (gv + 2)}|{'-' * (gg + 2)}|---------|")
for label, value, goal, verdict in goals:
    print(f"| {label.ljust(gw)} | {value.ljust(gv)} | {goal.ljust(gg)} | {verdict} |")
print(f"\nlogs and BenchmarkDotNet reports: {out}")
PY
exit $(( bdn_rc != 0 || load_rc != 0 || fuzz_rc != 0 || cluster_rc != 0 || silo_rc != 0 ))
