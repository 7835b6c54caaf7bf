#!/usr/bin/env bash
# Fuzzes one target with afl-fuzz for a while: ./fuzz/run-afl.sh TARGET [SECONDS]
# Needs the Debian package afl++. Builds the harness into fuzz/out/, instruments our assemblies and the readers they
# use, and keeps afl's state (queue, crashes, hangs) in fuzz/out/findings/TARGET/.
set -euo pipefail
cd "$(dirname "$0")"
target=${1:?usage: run-afl.sh TARGET [SECONDS]}
seconds=${2:-300}
command -v afl-fuzz >/dev/null || { echo "run-afl: afl-fuzz is missing (apt-get install afl++)" >&2; exit 1; }

out=out/build
if [ ! -f "$out/.instrumented" ]; then
  dotnet tool restore >/dev/null
  rm -rf "$out"
  dotnet publish Pivra.Fuzz -c Release -o "$out" --nologo -v quiet
  # Pivra.dll is the app itself.
  for dll in Pivra.Engine Pivra Pivra.Studio StbImageSharp ICSharpCode.SharpZipLib SharpGLTF.Core; do
    dotnet sharpfuzz "$out/$dll.dll" >/dev/null
  done
  touch "$out/.instrumented"
fi

# No core binding: the machine is shared with other builds.
export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
mkdir -p out/findings
afl-fuzz -i "Pivra.Fuzz/corpus/$target" -o "out/findings/$target" -t 5000 -m none -V "$seconds" \
  -- "$out/Pivra.Fuzz" afl "$target"
