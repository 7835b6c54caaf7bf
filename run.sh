#!/usr/bin/env bash
# Runs Pivra: embedded publisher servers on 127.0.0.1 and the virtual desk camera unless options say otherwise.
set -euo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh
app=$(./scripts/publish-app.sh)
exec dotnet "$app" --demo-content .demo "$@"
