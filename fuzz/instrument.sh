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

mkdir -p "$here/out"
rm -rf "$out"
# every target builds the one project (its obj and bin folders): one publish at a time
flock "$here/out/.publish.lock" dotnet publish "$here/Fuzz.csproj" -c Release -o "$out" >/dev/null
for dll in ArBook.Engine.dll ArBook.Platform.dll ArBook.Reader.dll arbook.dll; do
    sharpfuzz "$out/$dll"
done
