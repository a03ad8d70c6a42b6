#!/usr/bin/env bash
# Coverage-guided fuzzing of one reader: fuzz/run.sh TARGET [SECONDS]   (see fuzz/README.md)
set -euo pipefail
target=${1:?usage: fuzz/run.sh TARGET [SECONDS]}
seconds=${2:-600}
here=$(cd "$(dirname "$0")" && pwd)
out=${FUZZ_OUT:-$here/out}/$target
build=${FUZZ_BUILD:-$out/build}
sharpfuzz=${SHARPFUZZ:-sharpfuzz}

# A build of its own, so the instrumented libraries never reach the game's or the tests' folders.
# The starting inputs come from the build before it is instrumented: instrumented code runs only under the fuzzer.
rm -rf "$build"
dotnet publish "$here/FareRush.Fuzz.csproj" -c Release -o "$build" --nologo -v quiet
mkdir -p "$out"
[ -d "$out/corpus" ] || dotnet "$build/FareRush.Fuzz.dll" "$target" --corpus "$out/corpus"
libs="FareRush.Engine.dll FareRush.Game.dll"
[ "$target" = image ] && libs="$libs StbImageSharp.dll" # the decoder itself, where an image's bytes go
for lib in $libs; do "$sharpfuzz" "$build/$lib"; done
# A finding folder already there is carried on from ("-i -").
input=$out/corpus
[ -d "$out/findings/default/queue" ] && input=-

# A run that wants more than 1 GiB of managed heap fails, and so shows, rather than taking the machine's memory.
DOTNET_GCHeapHardLimit=0x40000000 AFL_SKIP_BIN_CHECK=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_UI=1 \
  afl-fuzz -V "$seconds" -t 10000 -m none -i "$input" -o "$out/findings" -- dotnet "$build/FareRush.Fuzz.dll" "$target"

stats=$out/findings/default/fuzzer_stats
grep -E '^(execs_done|execs_per_sec|corpus_count|saved_crashes|saved_hangs|run_time) ' "$stats"
