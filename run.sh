#!/usr/bin/env bash
# Builds what changed, then starts the game. Options: see README.md or ./run.sh --help.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
out="$here/out/game"
# Marks the start of the last successful build and lists the files it was built from: a build runs
# only when a source, project or game file (the built-in store is packed from game/ and packs/) is
# newer than the stamp, or one was added or removed since. Folders do not count: the build's own
# bin/ and obj/ folders, made by this build or a `dotnet test`, change their parents' times.
stamp="$out/.built"
sources() {
  find "$here/src" "$here/tools" "$here/game" "$here/packs" \( -name bin -o -name obj \) -prune -o -type f "$@" -print
  find "$here" -maxdepth 1 -type f \( -name Directory.Build.props -o -name '*.csproj' -o -name '*.props' -o -name '*.targets' \) "$@" -print
}
changed() {
  [ ! -e "$stamp" ] || [ ! -e "$out/Ruvo.dll" ] && return 0
  [ -n "$(sources -newer "$stamp")" ] && return 0
  [ "$(sources | LC_ALL=C sort)" != "$(cat "$stamp")" ]
}
if changed; then
  mkdir -p "$out"
  sources | LC_ALL=C sort > "$stamp.next"
  # The build speaks only when it fails: the rest of the output is the game's own.
  if ! build_log="$(dotnet build "$here/src/Game/Game.csproj" -c Release -o "$out" -nologo -v quiet -clp:ErrorsOnly 2>&1)"; then
    printf '%s\n' "$build_log" >&2
    exit 1
  fi
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$out/Ruvo.dll" "$@"
