#!/usr/bin/env bash
# Publishes samples/NativeHost as a native image (no JIT) and runs every benchmark workload in
# it, comparing each result with the same method run by the JIT (ordane-run --jit). Exits 1 when
# a workload fails or gives another result. Not part of the test run: it takes a native publish.
#
#   scripts/aot-smoke.sh [N]      N is the workloads' argument (default 2000)
#
# The bindings of the workloads assembly are regenerated into samples/NativeHost/Generated first,
# so a change to the generator or the workloads shows up as a change there.
set -euo pipefail
cd "$(dirname "$0")/.."

n="${1:-2000}"
workloads=(Fib IntegerLoop Calls FieldsByRef Allocation HostCalls Closures HostSort HostCollections)
out=artifacts/aot-smoke
rid="$(dotnet --info | sed -n 's/^ *RID: *//p' | head -n 1)"
publish_args=()
# The native link uses clang by default; take gcc where there is no clang.
if ! command -v clang >/dev/null 2>&1 && command -v gcc >/dev/null 2>&1; then
  publish_args+=(-p:CppCompilerAndLinker=gcc)
fi

echo "Building the workloads and ordane-run..."
dotnet build bench/Ordane.Bench.Workloads -c Release --nologo -v quiet >/dev/null
dotnet build src/Ordane.Run -c Release --nologo -v quiet >/dev/null
hot=bench/Ordane.Bench.Workloads/bin/Release/net10.0/Ordane.Bench.Workloads.dll
run=src/Ordane.Run/bin/Release/net10.0/ordane-run.dll

echo "Generating the workloads' host bindings..."
dotnet "$run" bind "$hot" --out samples/NativeHost/Generated >/dev/null

echo "Publishing samples/NativeHost for $rid (native)..."
rm -rf "$out"
mkdir -p "$(dirname "$out")"
dotnet publish samples/NativeHost -c Release -r "$rid" --nologo -v quiet "${publish_args[@]}" -o "$out" >"$out.log" 2>&1 \
  || { cat "$out.log"; echo "aot-smoke: the native publish failed" >&2; exit 1; }
host="$out/ordane-native-host"

status=0
printf '%-16s %-22s %-22s %s\n' workload jit native result
for w in "${workloads[@]}"; do
  method="Ordane.Bench.Workloads.$w::Run"
  expected="$(dotnet "$run" "$hot" --method "$method" --jit "$n" 2>&1)" || expected="failed: $expected"
  actual="$("$host" "$hot" "$method" "$n" 2>&1)" || actual="failed: $actual"
  if [ "$expected" = "$actual" ]; then
    verdict=same
  else
    verdict=DIFFERENT
    status=1
  fi
  printf '%-16s %-22s %-22s %s\n' "$w" "${expected%%$'\n'*}" "${actual%%$'\n'*}" "$verdict"
  if [ "$verdict" != same ]; then
    printf '  jit:    %s\n  native: %s\n' "$expected" "$actual" | head -n 12
  fi
done
[ $status -eq 0 ] && echo "aot-smoke: all ${#workloads[@]} workloads give the JIT's result natively." \
  || echo "aot-smoke: some workloads differ natively (above)." >&2
exit $status
