#!/usr/bin/env bash
# Runs every test, headless.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here"
dotnet build Ruvo.slnx -c Release -nologo -v quiet -clp:ErrorsOnly
dotnet test Ruvo.slnx -c Release --no-build -nologo --logger "console;verbosity=minimal" -- RunConfiguration.TestSessionTimeout=900000
