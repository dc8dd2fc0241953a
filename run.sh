#!/usr/bin/env bash
# Builds what changed, then starts the game. Options: see README.md or ./run.sh --help.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$here/out/game"
# Marks the start of the last successful build: a build runs only when a source, project or game
# file (the built-in store is packed from game/ and packs/) has changed since.
stamp="$out/.built"
changed() {
  [ ! -e "$stamp" ] || [ ! -e "$out/Ruvo.dll" ] && return 0
  [ -n "$(find "$here/src" "$here/tools" "$here/game" "$here/packs" \( -name bin -o -name obj \) -prune \
            -o -newer "$stamp" -print -quit)" ] && return 0
  [ -n "$(find "$here" -maxdepth 1 \( -name Directory.Build.props -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' \) \
            -newer "$stamp" -print -quit)" ]
}
if changed; then
  mkdir -p "$out"
  touch "$stamp.next"
  # The build speaks only when it fails: the rest of the output is the game's own.
  if ! build_log="$(dotnet build "$here/src/Game/Game.csproj" -c Release -o "$out" -nologo -v quiet -clp:ErrorsOnly 2>&1)"; then
    printf '%s\n' "$build_log" >&2
    exit 1
  fi
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$out/Ruvo.dll" "$@"
