#!/usr/bin/env bash
# Builds what changed, then starts the game. Options: see README.md.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$here/out/game"
dotnet build "$here/src/Game/Game.csproj" -c Release -o "$out" -nologo -v quiet -clp:ErrorsOnly >&2
exec dotnet "$out/Ruvo.dll" "$@"
