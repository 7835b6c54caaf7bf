#!/usr/bin/env bash
# Publishes the app compiled ahead of time (ReadyToRun), which starts faster than code compiled as it first
# runs, and prints the path of the program to run with `dotnet`.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet publish src/Pivra.App -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -v quiet -nologo >&2
echo "$PWD/src/Pivra.App/bin/Release/net10.0/linux-x64/publish/Pivra.dll"
