#!/usr/bin/env bash
# Fuzzes one reader with AFL++ through SharpFuzz: scripts/fuzz.sh TARGET [MINUTES]
# (targets: ver versig res bundle scene png wav socketio csv ordstream interp).
# Builds fuzz/Ordane.Fuzz once into .fuzz/bin, instruments the framework's assemblies and the
# decoders they use, and runs afl-fuzz at the lowest priority with the seeds of fuzz/corpus/TARGET.
# Findings land in .fuzz/findings/TARGET/default/{crashes,hangs}; replay one with
#   dotnet run --project fuzz/Ordane.Fuzz -c Release -- TARGET FILE
# (the instrumented copy in .fuzz/bin runs only under afl-fuzz).
# Each run builds its own instrumented copy (.fuzz/bin/TARGET), so several targets may run at once
# and a rebuild never swaps the assemblies under a running fuzzer.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
target=${1:?usage: scripts/fuzz.sh TARGET [MINUTES]}
minutes=${2:-10}
out="$root/.fuzz"
bin="$out/bin/$target"

command -v afl-fuzz >/dev/null || { echo "afl-fuzz is missing: apt-get install afl++" >&2; exit 1; }
if [ ! -x "$out/tools/sharpfuzz" ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path "$out/tools" >/dev/null
fi

build() {
  rm -rf "$bin"
  # One build at a time: parallel runs share the projects' obj/ folders.
  mkdir -p "$out"
  flock "$out/build.lock" dotnet publish fuzz/Ordane.Fuzz -c Release -o "$bin" --nologo -v q
  # The readers' own code and the third-party decoders they hand bytes to.
  for dll in Ordane.dll Ordane.Engine.dll Ordane.Interpreter.dll StbImageSharp.dll NVorbis.dll LitJSON.dll; do
    "$out/tools/sharpfuzz" "$bin/$dll"
  done
}

[ -d "fuzz/corpus/$target" ] || { echo "no seeds in fuzz/corpus/$target" >&2; exit 1; }
build

findings="$out/findings/$target"
mkdir -p "$findings" "/dev/shm/ordane-fuzz-$target"
export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 \
  AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_AUTORESUME=1 \
  TMPDIR="/dev/shm/ordane-fuzz-$target" DOTNET_TieredPGO=0
nice -n 19 afl-fuzz -i "fuzz/corpus/$target" -o "$findings" -t 5000 -m none -V $((minutes * 60)) \
  -- dotnet "$bin/Ordane.Fuzz.dll" "$target" > "$findings/afl.log" 2>&1 || true
rm -rf "/dev/shm/ordane-fuzz-$target"

stats="$findings/default/fuzzer_stats"
[ -f "$stats" ] || { echo "afl-fuzz did not start; see $findings/afl.log" >&2; tail -20 "$findings/afl.log" >&2; exit 1; }
echo "== $target"
grep -E '^(run_time|execs_done|execs_per_sec|corpus_count|bitmap_cvg|saved_crashes|saved_hangs|stability) ' "$stats"
