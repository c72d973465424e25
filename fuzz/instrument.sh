#!/usr/bin/env bash
# fuzz/instrument.sh DIR: publishes fuzz/Fuzz.csproj into DIR (emptied first) and instruments the project's own
# assemblies there with sharpfuzz (not the runtime, not SharpFuzz). Used by run.sh and check.sh.
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
out=${1:?"usage: fuzz/instrument.sh DIR"}

# the instrumenting tool, once per machine
if ! command -v sharpfuzz >/dev/null; then
    export PATH=$PATH:$HOME/.dotnet/tools
    command -v sharpfuzz >/dev/null || dotnet tool install --global SharpFuzz.CommandLine --version 2.3.0
fi

# the machine's limits, from the environment: FUZZ_BUILD_CPUS caps the build's parallel nodes (every core by default);
# FUZZ_BUILD_SERVER=0 builds without the shared compiler server and MSBuild's reused nodes, so nothing of the build
# stays running after it
publish=(dotnet publish "$here/Fuzz.csproj" -c Release -o "$out")
if [[ -n ${FUZZ_BUILD_CPUS:-} ]]; then
    [[ $FUZZ_BUILD_CPUS =~ ^[1-9][0-9]*$ ]] || { echo "instrument.sh: FUZZ_BUILD_CPUS is a number of cores, not '$FUZZ_BUILD_CPUS'" >&2; exit 2; }
    publish+=("-maxcpucount:$FUZZ_BUILD_CPUS")
fi
case ${FUZZ_BUILD_SERVER:-1} in
    1) ;;
    0) publish+=(--disable-build-servers -nodeReuse:false -p:UseSharedCompilation=false) ;;
    *) echo "instrument.sh: FUZZ_BUILD_SERVER is 0 or 1, not '$FUZZ_BUILD_SERVER'" >&2; exit 2 ;;
esac

mkdir -p "$here/out"
rm -rf "$out"
# every target builds the one project (its obj and bin folders): one publish at a time
flock "$here/out/.publish.lock" "${publish[@]}" >/dev/null
for dll in ArBook.Engine.dll ArBook.Platform.dll ArBook.Reader.dll arbook.dll; do
    sharpfuzz "$out/$dll"
done
