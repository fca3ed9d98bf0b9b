#!/usr/bin/env bash
# The interpreter benchmark's workloads in one run, three ways: interpreted in the native host
# (samples/NativeHost, published by scripts/aot-smoke.sh, which also checks every result), interpreted
# in the JIT host (ordane-run) and run by the JIT (ordane-run --jit). Prints each workload's wall time
# (process start-up included, so the arguments make each run last about a second or more) and the
# ratios, then their geometric means. Not part of the test run: it takes a native publish.
#
#   scripts/aot-bench.sh [SCALE]     SCALE multiplies every workload's argument (default 1)
set -euo pipefail
cd "$(dirname "$0")/.."
scale="${1:-1}"

bash scripts/aot-smoke.sh >/dev/null || { echo "aot-bench: the native smoke run failed: run scripts/aot-smoke.sh" >&2; exit 1; }
hot=bench/Ordane.Bench.Workloads/bin/Release/net10.0/Ordane.Bench.Workloads.dll
run=src/Ordane.Run/bin/Release/net10.0/ordane-run.dll
host=artifacts/aot-smoke/ordane-native-host

# Arguments that make the interpreted runs last one to a few seconds on a desktop machine.
workloads=(Fib:2000 IntegerLoop:150000000 Calls:50000000 FieldsByRef:100000000 Allocation:3000000
  HostCalls:20000000 Closures:50000000 HostSort:300000 HostCollections:1000000)

millis() { local s e; s=$(date +%s%N); "$@" >/dev/null 2>&1 || return 1; e=$(date +%s%N); echo $(( (e - s) / 1000000 )); }

printf '%-16s %12s %12s %8s %14s %14s\n' workload native-host jit-host jit "native/jit-host" "native-host/jit"
rows=""
for entry in "${workloads[@]}"; do
  w="${entry%%:*}"; n=$(( ${entry##*:} * scale ))
  m="Ordane.Bench.Workloads.$w::Run"
  a=$(millis "$host" "$hot" "$m" "$n") || { echo "aot-bench: $w failed in the native host" >&2; exit 1; }
  b=$(millis dotnet "$run" "$hot" --method "$m" "$n") || { echo "aot-bench: $w failed in ordane-run" >&2; exit 1; }
  c=$(millis dotnet "$run" "$hot" --method "$m" --jit "$n") || { echo "aot-bench: $w failed in ordane-run --jit" >&2; exit 1; }
  rows+="$w $a $b $c"$'\n'
done
printf '%s' "$rows" | awk '
  { r = $2 / $3; s = $2 / $4; lr += log(r); ls += log(s); k++
    printf "%-16s %10d ms %10d ms %5d ms %14.2f %14.2f\n", $1, $2, $3, $4, r, s }
  END { printf "geometric mean: native host / JIT host interpreter %.2fx (target: within 1.5x); native host / JIT %.2fx\n", exp(lr / k), exp(ls / k) }'
