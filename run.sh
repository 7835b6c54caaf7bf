#!/usr/bin/env bash
# Runs Pivra: embedded publisher servers on 127.0.0.1 and the virtual desk camera unless options say otherwise.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
dotnet build src/Pivra.App -c Release -v quiet -nologo
exec dotnet src/Pivra.App/bin/Release/net10.0/Pivra.dll --demo-content .demo "$@"
