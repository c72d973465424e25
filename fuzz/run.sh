#!/usr/bin/env bash
# Coverage-guided fuzzing of one reader of outside files. Not part of CI; run by hand.
#
#   fuzz/run.sh <target> [afl-fuzz options...]            AFL++ (default; installs Debian's afl++ when missing)
#   FUZZER=libfuzzer fuzz/run.sh <target> [options...]    libFuzzer through libfuzzer-dotnet (see below)
#   fuzz/run.sh <target> --run FILE...                    replay inputs (a crash file) without instrumentation
#   fuzz/check.sh [target...]                             each target starts and takes inputs under AFL++ (a few seconds each)
#
# The machine's limits come from the environment: FUZZ_CPU=N lets afl-fuzz bind itself to core N (by default it binds
# to none, as on a shared machine); FUZZ_BUILD_CPUS and FUZZ_BUILD_SERVER=0 limit the instrumented build
# (fuzz/instrument.sh).
#
# Targets: descriptor config config-records descriptor-flat custom-buttons calibration image audio lz4 lzma container serialized fields bundle camera-choice settings material-config package bundle-file cut-out preprocess custom-data born-effect clicks bounded-read json-mapper lesson classroom classroom-start mp4 atlas skeleton-json skeleton-binary anim2d-json skeletal-actor courseware-text courseware-effects subtitles mesh-animation fish-data photograph cover panorama panorama-viewer minigame courseware joystick-data photo-voice courseware-list ride-scene play-script
#
# Where things go, in fuzz/work/<target>/: the seeds are copied into corpus/ once. AFL++ keeps its session in
# findings/default/: what it finds is its queue (findings/default/queue), the crashes and hangs beside it; a second run
# of the same target resumes that session (delete findings/ to start over). libFuzzer adds what it finds to corpus/
# and writes crash files into findings/.
#
# The libFuzzer road needs its driver, libfuzzer-dotnet, which no package carries: it is built from libfuzzer-dotnet.cc
# of the libfuzzer-dotnet repository (by SharpFuzz's author) with clang and clang's fuzzer runtime
# (Debian: clang and libclang-rt-<version>-dev), as `clang -fsanitize=fuzzer libfuzzer-dotnet.cc -o libfuzzer-dotnet`;
# put it on the PATH or point LIBFUZZER_DOTNET at it.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
target=${1:?"usage: fuzz/run.sh <target> [options]"}
shift
# each target has its own instrumented build and its own work folder, so several targets can run side by side
out=$here/out/$target
work=$here/work/$target

if [[ ${1:-} == --run ]]; then
    dotnet run --project "$here/Fuzz.csproj" -c Release -- "$target" "$@"
    exit
fi

fuzzer=${FUZZER:-afl}
case $fuzzer in
    afl) "$here/install-afl.sh" ;;
    libfuzzer)
        command -v "${LIBFUZZER_DOTNET:-libfuzzer-dotnet}" >/dev/null \
            || { echo "run.sh: libfuzzer-dotnet not found (see the top of this script for how to build it), or use FUZZER=afl" >&2; exit 2; } ;;
    *) echo "run.sh: FUZZER is afl or libfuzzer, not '$fuzzer'" >&2; exit 2 ;;
esac

# a shared machine: afl-fuzz binds itself to no core, unless FUZZ_CPU names the one it may have (afl-fuzz -b)
bind=()
if [[ -n ${FUZZ_CPU:-} ]]; then
    [[ $FUZZ_CPU =~ ^[0-9]+$ ]] || { echo "run.sh: FUZZ_CPU is a core's number, not '$FUZZ_CPU'" >&2; exit 2; }
    bind=(-b "$FUZZ_CPU")
else
    export AFL_NO_AFFINITY=1
fi

# publish, then instrument the project's own assemblies (not the runtime, not SharpFuzz); the publish itself is one
# at a time (all targets build the one project), the instrumenting is in the target's own folder
"$here/instrument.sh" "$out"

mkdir -p "$work/corpus" "$work/findings"
cp -n "$here/corpus/$target/"* "$work/corpus/"

if [[ $fuzzer == afl ]]; then
    # the .NET host carries no instrumentation marker (the instrumented code is in the assemblies it loads)
    export AFL_SKIP_BIN_CHECK=1
    # a shared or containerised machine: its core dump and CPU frequency settings are not ours to change
    export AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=${AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES:-1} AFL_SKIP_CPUFREQ=${AFL_SKIP_CPUFREQ:-1}
    # an earlier session of this target goes on from its queue ("-i -"); afl-fuzz would otherwise wipe it
    input=$work/corpus
    [[ -f $work/findings/default/fuzzer_stats ]] && input=-
    # -t: a reader gets 5 s per input; -m none: the .NET runtime reserves much address space
    exec afl-fuzz -i "$input" -o "$work/findings" -t 5000 -m none "${bind[@]}" "$@" -- "$out/Fuzz" "$target" --afl
fi

exec "${LIBFUZZER_DOTNET:-libfuzzer-dotnet}" --target_path="$out/Fuzz" --target_arg="$target" \
    -timeout=5 -rss_limit_mb=4096 -artifact_prefix="$work/findings/" "$@" "$work/corpus"
