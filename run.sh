#!/usr/bin/env bash
# Builds what changed, then starts the game. Options: see README.md or ./run.sh --help.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$here/out/game"
# The build speaks only when it fails: the rest of the output is the game's own.
if ! build_log="$(dotnet build "$here/src/Game/Game.csproj" -c Release -o "$out" -nologo -v quiet -clp:ErrorsOnly 2>&1)"; then
  printf '%s\n' "$build_log" >&2
  exit 1
fi
exec dotnet "$out/Ruvo.dll" "$@"
