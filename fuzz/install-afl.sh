#!/usr/bin/env bash
# fuzz/install-afl.sh: makes sure afl-fuzz is on the machine, installing Debian's afl++ package when it is not (as
# root, through apt-get). Used by run.sh and check.sh; exits 2 with a line saying what is missing when it cannot.
set -euo pipefail
command -v afl-fuzz >/dev/null && exit 0
if [[ $(id -u) -eq 0 ]] && command -v apt-get >/dev/null; then
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null
    apt-get install -y -qq afl++ >/dev/null
fi
command -v afl-fuzz >/dev/null || { echo "fuzz: afl-fuzz is not installed and could not be (Debian: apt-get install afl++, as root)" >&2; exit 2; }
