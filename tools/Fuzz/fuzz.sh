#!/usr/bin/env bash
# Coverage-guided fuzzing of one reader, or of all of them side by side:
#   tools/Fuzz/fuzz.sh TARGET|all SECONDS
# Installs what is missing (afl++ from Debian, the sharpfuzz instrumenter as a dotnet tool),
# builds the fuzz program into its own folder, instruments the assemblies whose code reads the
# input there (the build output of the project stays as it is), writes each target's seeds and
# runs afl-fuzz for SECONDS. Findings stay in $FUZZ_DIR/TARGET/out (default /tmp/ostrel-fuzz);
# replay one (uninstrumented) with: dotnet tools/Fuzz/bin/Release/net10.0/Fuzz.dll replay TARGET FILE...
set -euo pipefail

targets_all=(navmesh bundle image manifest version settings richtext packet)
if [ $# -ne 2 ] || ! [[ $2 =~ ^[0-9]+$ ]]; then
  echo "usage: $0 TARGET|all SECONDS   (targets: ${targets_all[*]})" >&2
  exit 2
fi
if [ "$1" = all ]; then targets=("${targets_all[@]}"); else targets=("$1"); fi
seconds=$2
root=$(cd "$(dirname "$0")/../.." && pwd)
work=${FUZZ_DIR:-/tmp/ostrel-fuzz}

as_root=()
[ "$(id -u)" -eq 0 ] || as_root=(sudo)
if ! command -v afl-fuzz >/dev/null 2>&1; then
  echo "fuzz: installing afl++"
  "${as_root[@]}" apt-get install -y --no-install-recommends afl++ \
    || { "${as_root[@]}" apt-get update && "${as_root[@]}" apt-get install -y --no-install-recommends afl++; }
fi
export PATH="$PATH:$HOME/.dotnet/tools"
if ! command -v sharpfuzz >/dev/null 2>&1; then
  echo "fuzz: installing the sharpfuzz tool"
  dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
fi

# A fresh build each time: an assembly must be instrumented exactly once.
dotnet build "$root/tools/Fuzz/Fuzz.csproj" -c Release -nologo -v quiet
plain="$root/tools/Fuzz/bin/Release/net10.0"
rm -rf "$work/bin"
mkdir -p "$work"
cp -a "$plain" "$work/bin"
# The readers' own code and the decoders they hand the bytes to.
for assembly in Wire Transport Engine Host StbImageSharp System.Formats.Nrbf; do
  sharpfuzz "$work/bin/$assembly.dll" >/dev/null
done

# A huge allocation from a small input is a fault: past this heap the process dies out of memory,
# which the fuzzer records as a crash.
export DOTNET_GCHeapHardLimit=${FUZZ_HEAP_LIMIT:-0x40000000}
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1

for target in "${targets[@]}"; do
  rm -rf "$work/$target"
  dotnet "$plain/Fuzz.dll" seeds "$target" "$work/$target/in"
  afl-fuzz -V "$seconds" -t "${FUZZ_TIMEOUT_MS:-2000}" -m none -i "$work/$target/in" -o "$work/$target/out" \
    -- "$work/bin/Fuzz" "$target" >"$work/$target.log" 2>&1 &
done
wait || true

printf '%-9s %12s %8s %8s %10s %8s %6s\n' target execs seconds paths coverage crashes hangs
for target in "${targets[@]}"; do
  stats="$work/$target/out/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then
    echo "$target: afl-fuzz did not start, see $work/$target.log"
    continue
  fi
  value() { awk -F' *: *' -v k="$1" '$1 == k { print $2 }' "$stats"; }
  printf '%-9s %12s %8s %8s %10s %8s %6s\n' "$target" "$(value execs_done)" "$(value run_time)" \
    "$(value corpus_count)" "$(value bitmap_cvg)" "$(value saved_crashes)" "$(value saved_hangs)"
done
