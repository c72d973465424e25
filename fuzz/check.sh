#!/usr/bin/env bash
# fuzz/check.sh [target...]: each target (all without arguments) starts under the instrumented build and takes inputs,
# run by AFL++ for CHECK_SECONDS (5) seconds over its seeds. One line per target; exits 1 when any target did not
# start, took no input or crashed. Needs afl-fuzz (install-afl.sh installs Debian's afl++) and sharpfuzz (instrument.sh
# installs it); the build takes the machine's limits from FUZZ_BUILD_CPUS and FUZZ_BUILD_SERVER (instrument.sh). The
# uninstrumented check of the same table (`dotnet run --project fuzz -- check fuzz/corpus`) runs in
# the tests.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
seconds=${CHECK_SECONDS:-5}
out=$here/out/check
work=$here/work/check
"$here/install-afl.sh"

if [[ $# -gt 0 ]]; then targets=("$@"); else mapfile -t targets < <(cd "$here/corpus" && ls); fi
"$here/instrument.sh" "$out"

# a shared machine: no CPU of its own, no UI, no check of the core dump or CPU frequency settings
export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1

failed=0
for target in "${targets[@]}"; do
    rm -rf "${work:?}/$target"
    mkdir -p "$work/$target"
    log=$work/$target/afl.log
    afl-fuzz -V "$seconds" -i "$here/corpus/$target" -o "$work/$target/findings" -t 5000 -m none -- "$out/Fuzz" "$target" --afl >"$log" 2>&1 || true
    stats=$work/$target/findings/default/fuzzer_stats
    execs=$( [[ -f $stats ]] && awk -F' *: *' '$1 == "execs_done" { print $2 }' "$stats" || echo 0)
    crashes=$( [[ -f $stats ]] && awk -F' *: *' '$1 == "saved_crashes" { print $2 }' "$stats" || echo 0)
    if [[ ${execs:-0} -gt 0 && ${crashes:-0} -eq 0 ]]; then
        echo "$target: ${execs} inputs in ${seconds} s"
    else
        echo "$target: FAILED (${execs:-0} inputs, ${crashes:-0} crashes): $(grep -m1 -E 'PROGRAM ABORT|ERROR|crashed' "$log" | sed 's/\x1b\[[0-9;]*m//g' || true) (log: $log)"
        failed=1
    fi
done
exit $failed
