#!/usr/bin/env bash
# Fuzzes one reader with afl-fuzz: bash fuzz/run.sh TARGET SECONDS
# Needs afl++ (apt-get install afl++) and the SharpFuzz instrumenter (dotnet tool install -g SharpFuzz.CommandLine).
# Findings land in fuzz/findings/TARGET; copy a crash or hang into fuzz/corpus/TARGET once it is mended, so
# the replay test keeps it.
set -euo pipefail
cd "$(dirname "$0")/.."
target="$1"; seconds="${2:-60}"
out="fuzz/out"
# An uninstrumented copy replays and times what the fuzzer found; the fuzzed copy is instrumented afresh.
dotnet publish fuzz/Fuzz.csproj -c Release -o "fuzz/out-plain" -nologo -v:q >/dev/null
rm -rf "$out"; cp -r fuzz/out-plain "$out"
for dll in CitySandbox.Platform.dll CitySandbox.Game.dll; do
  "${SHARPFUZZ:-$HOME/.dotnet/tools/sharpfuzz}" "$out/$dll" >/dev/null
done
mkdir -p "fuzz/findings"
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_SKIP_CPUFREQ=1 AFL_NO_AFFINITY=1
# A run longer than a second is a hang (the first runs also compile the reader); the replay below times every
# input the fuzzer kept once the reader is compiled, and the goal there is 50 ms.
afl-fuzz -V "$seconds" -t "${FUZZ_TIMEOUT:-1000}" -m none -i "fuzz/corpus/$target" -o "fuzz/findings/$target" -- dotnet "$out/CitySandbox.Fuzz.dll" "$target" >"fuzz/findings/$target.log" 2>&1 || true
stats="fuzz/findings/$target/default/fuzzer_stats"
if [ -f "$stats" ]; then
  echo "$target: $(grep -E '^(execs_done|saved_crashes|saved_hangs|run_time)' "$stats" | tr -s ' ' | tr '\n' ' ')"
  dotnet "fuzz/out-plain/CitySandbox.Fuzz.dll" "$target" --time "fuzz/findings/$target/default/queue"/id* 2>/dev/null | tail -n 1 || true
else
  echo "$target: afl-fuzz did not start; see fuzz/findings/$target.log"; tail -n 20 "fuzz/findings/$target.log"
fi
