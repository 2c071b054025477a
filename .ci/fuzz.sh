#!/usr/bin/env bash
# CI: fuzzes the readers of outside input (the progress store's loader, the settings loader, the replay reader, the
# relay's batch reader, the records request bodies, the game's other data files) with afl++ through SharpFuzz, each
# for FUZZ_SECONDS (60 by default), all at once, from the seed corpus in fuzz/corpus/; about a minute and a half in
# all with the build.
# An input that crashes or hangs a target fails the run: it is kept as fuzz/found/TARGET-crash-<sha1> (or -hang-),
# printed in base64 with what the target threw, and becomes a regression test in the owning project's tests.
set -euo pipefail
cd "$(dirname "$0")/.."
source .ci/apt.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

seconds="${FUZZ_SECONDS:-60}"
targets=(progress settings replay relay records files)
instrumented=(Portemina.Runtime Portemina.Game Portemina.Desktop Portemina.Online.Contract Portemina.Online.Client Portemina.Server MessagePack)

if ! command -v afl-fuzz >/dev/null 2>&1; then
  apt_install afl++ || { echo "fuzz: afl++ could not be installed"; exit 1; }
fi
work="$(mktemp -d)"
# the harnesses write the files they read here, in memory where the system has it
scratch="$(mktemp -d "$([ -d /dev/shm ] && echo /dev/shm || echo "$work")/portemina-fuzz.XXXXXX")"
export PORTEMINA_FUZZ_SCRATCH="$scratch"
trap 'rm -rf "$work" "$scratch"' EXIT

dotnet tool install --tool-path "$work/tools" SharpFuzz.CommandLine --version 2.3.0 >"$work/tool.log" 2>&1 ||
  { cat "$work/tool.log"; echo "fuzz: the SharpFuzz tool could not be installed"; exit 1; }
dotnet build fuzz/Portemina.Fuzz -c Release -o "$work/bin" -v q -nologo >"$work/build.log" 2>&1 ||
  { cat "$work/build.log"; echo "fuzz: the harnesses do not build"; exit 1; }
# a plain copy tells what a found input does (instrumented code runs only under the fuzzer)
cp -r "$work/bin" "$work/plain"
for dll in "${instrumented[@]}"; do "$work/tools/sharpfuzz" "$work/bin/$dll.dll"; done

# the target is dotnet running the harness; no core dumps to wait for, no CPU of its own for each fuzzer
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export AFL_FORKSRV_INIT_TMOUT=120000
dotnet="$(command -v dotnet)"
mkdir -p "$work/out"
# the tokens of what each target reads (the JSON reader itself is the framework's, which the fuzzer cannot see into)
dictionaries() {
  case "$1" in
    progress | settings | records | files) echo "-x fuzz/dict/json.dict -x fuzz/dict/$1.dict" ;;
    relay) echo "-x fuzz/dict/relay.dict" ;;
  esac
}
for t in "${targets[@]}"; do
  # -t: an input that takes 10 s is a hang, not a slow machine
  # shellcheck disable=SC2046
  timeout $((seconds + 180)) afl-fuzz -V "$seconds" -i "fuzz/corpus/$t" -o "$work/out/$t" -t 10000 -m none $(dictionaries "$t") \
    -- "$dotnet" "$work/bin/Portemina.Fuzz.dll" "$t" >"$work/$t.log" 2>&1 &
done
wait || true

stat() { grep -E "^$1 *:" "$2" | sed 's/.*: *//'; }
failed=0
for t in "${targets[@]}"; do
  stats="$work/out/$t/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then
    tail -20 "$work/$t.log"
    echo "fuzz: $t: the fuzzer did not run"
    failed=1
    continue
  fi
  echo "fuzz: $t: $(stat run_time "$stats") s, $(stat execs_done "$stats") inputs ($(stat execs_per_sec "$stats")/s)," \
    "$(stat corpus_count "$stats") paths, $(stat saved_crashes "$stats") crashes, $(stat saved_hangs "$stats") hangs"
  for kind in crash hang; do
    dir="$work/out/$t/default/$([ "$kind" = crash ] && echo crashes || echo hangs)"
    for input in "$dir"/id:*; do
      [ -f "$input" ] || continue
      mkdir -p fuzz/found
      name="fuzz/found/$t-$kind-$(sha1sum "$input" | cut -c1-12)"
      cp "$input" "$name"
      echo "fuzz: $t: a $kind, kept as $name; base64: $(base64 -w0 "$name")"
      timeout 30 "$dotnet" "$work/plain/Portemina.Fuzz.dll" "$t" "$name" 2>&1 | head -8 || true
      failed=1
    done
  done
done
exit $failed
