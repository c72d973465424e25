#!/usr/bin/env bash
# Coverage-guided fuzzing of one reader of outside files. Not part of CI; run by hand.
#
#   fuzz/run.sh <target> [libfuzzer options...]    libFuzzer through libfuzzer-dotnet (default)
#   FUZZER=afl fuzz/run.sh <target>                AFL++ (Debian: apt-get install afl++)
#   fuzz/run.sh <target> --run FILE...             replay inputs (a crash file) without instrumentation
#   fuzz/check.sh [target...]                      each target starts and takes inputs under AFL++ (a few seconds each)
#
# Targets: descriptor config config-records descriptor-flat custom-buttons calibration image audio lz4 lzma container serialized fields bundle camera-choice settings material-config package bundle-file cut-out preprocess custom-data born-effect clicks bounded-read json-mapper lesson classroom classroom-start mp4 atlas skeleton-json skeleton-binary anim2d-json skeletal-actor courseware-text courseware-effects subtitles mesh-animation fish-data photograph cover panorama panorama-viewer minigame courseware joystick-data photo-voice courseware-list ride-scene
# libfuzzer-dotnet is built from the SharpFuzz repository's libfuzzer-dotnet.cc with clang
# (clang -fsanitize=fuzzer libfuzzer-dotnet.cc -o libfuzzer-dotnet); point LIBFUZZER_DOTNET at it.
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

# the instrumenting tool, once per machine
if ! command -v sharpfuzz >/dev/null; then
    dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
    export PATH=$PATH:$HOME/.dotnet/tools
fi

# publish, then instrument the project's own assemblies (not the runtime, not SharpFuzz); the publish itself is one
# at a time (all targets build the one project), the instrumenting is in the target's own folder
"$here/instrument.sh" "$out"

# a fresh copy of the seeds: the fuzzer adds what it finds to its corpus folder
mkdir -p "$work/corpus" "$work/findings"
cp -n "$here/corpus/$target/"* "$work/corpus/"

if [[ ${FUZZER:-libfuzzer} == afl ]]; then
    # the .NET host carries no instrumentation marker (the instrumented code is in the assemblies it loads)
    export AFL_SKIP_BIN_CHECK=1
    # -t: a reader gets 5 s per input; -m none: the .NET runtime reserves much address space
    exec afl-fuzz -i "$work/corpus" -o "$work/findings" -t 5000 -m none -- "$out/Fuzz" "$target" --afl
fi

exec "${LIBFUZZER_DOTNET:-libfuzzer-dotnet}" --target_path="$out/Fuzz" --target_arg="$target" \
    -timeout=5 -rss_limit_mb=4096 -artifact_prefix="$work/findings/" "$@" "$work/corpus"
