#!/usr/bin/env bash
# Makes the release packages a player downloads: the client with its bundled game server, both
# self-contained (no .NET needed on the player's machine), one archive per runtime identifier.
#
#   scripts/package.sh [RID ...]      default: linux-x64 win-x64 osx-arm64
#
# Archives go to artifacts/packages/ (PACKAGE_OUT overrides): gomoku-RID.tar.gz for Linux and
# macOS (keeps the launchers executable), gomoku-RID.zip for Windows. Each holds one folder,
# gomoku-RID/, with the client's launcher (Gomoku.Client, Gomoku.Client.exe on Windows) and the
# server in gomoku-RID/server/.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out="${PACKAGE_OUT:-$PWD/artifacts/packages}"
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
mkdir -p "$out"
out="$(cd "$out" && pwd)"

for rid in "${rids[@]}"; do
  case "$rid" in
    win-*) exe=.exe archive="$out/gomoku-$rid.zip" ;;
    *) exe="" archive="$out/gomoku-$rid.tar.gz" ;;
  esac
  stage="$(mktemp -d)"
  trap 'rm -rf "$stage"' EXIT
  dir="$stage/gomoku-$rid"
  # One publish at a time: the libraries of every runtime share their build folders.
  dotnet publish src/Client -c Release -r "$rid" --self-contained true -o "$dir" -nologo -v q
  # Debug symbols stay out of what a player downloads.
  find "$dir" -name '*.pdb' -delete
  for f in "Gomoku.Client$exe" "Gomoku.Client.dll" "server/Gomoku.Server$exe" "server/Gomoku.Server.dll"; do
    [ -f "$dir/$f" ] || { echo "package $rid: $f is missing" >&2; exit 1; }
  done
  rm -f "$archive"
  if [ -n "$exe" ]; then
    if command -v zip >/dev/null; then
      (cd "$stage" && zip -qr "$archive" "gomoku-$rid")
    else
      (cd "$stage" && python3 -m zipfile -c "$archive" "gomoku-$rid")
    fi
  else
    tar -C "$stage" -czf "$archive" "gomoku-$rid"
  fi
  echo "package $rid: $archive ($(du -h "$archive" | cut -f1), $(find "$dir" -type f | wc -l) files)"
  rm -rf "$stage"
  trap - EXIT
done
