#!/usr/bin/env bash
# Builds the players' archives of the game:
#
#   ./release.sh VERSION [PLATFORM...]
#
# VERSION is stamped into the game (shown by --version and on the menu) and names the archives;
# PLATFORM is a .NET runtime identifier, by default all four the game ships for: linux-x64,
# win-x64, osx-arm64 and osx-x64. Each archive holds one self-contained, ReadyToRun executable
# with the window library's native code inside it (nothing to install, no .NET needed), a short
# README for players and the icon; the Linux one also a .desktop file. Archives land in dist/.
# Needs the .NET SDK, tar and gzip, and zip (or python3) for the Windows archive.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

usage() {
  echo "usage: ./release.sh VERSION [PLATFORM...]   (e.g. ./release.sh 1.2.0; platforms: linux-x64 win-x64 osx-arm64 osx-x64)" >&2
  exit 64
}

[ $# -ge 1 ] || usage
version=$1
shift
# Digits and dots, with an optional pre-release tag: it names files and becomes the assembly's version.
if ! [[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+(-[0-9A-Za-z.]+)?$ ]]; then
  echo "release.sh: '$version' is not a version like 1.2.0 or 1.2.0-beta.1" >&2
  exit 64
fi
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64 osx-x64)

project=src/Kelu/Kelu.csproj
out=dist
work=$out/work

# The window library (Raylib-cs) brings its native code per platform; a platform without it would
# build a game that cannot open its window, so it is refused before anything is built.
dotnet restore "$project" -v quiet >/dev/null
raylib_version=$(sed -n 's/.*PackageVersion Include="Raylib-cs" Version="\([^"]*\)".*/\1/p' Directory.Packages.props)
packages=$(dotnet nuget locals global-packages -l | sed 's/^global-packages: //')
natives=$packages/raylib-cs/$raylib_version/runtimes
for rid in "${platforms[@]}"; do
  case $rid in
    linux-x64|win-x64|osx-arm64|osx-x64) ;;
    *)
      if [ -d "$natives/$rid/native" ]; then
        echo "release.sh: $rid is not one of the platforms the game ships for (linux-x64 win-x64 osx-arm64 osx-x64)" >&2
      else
        echo "release.sh: cannot build for $rid: the window library (Raylib-cs $raylib_version) ships no native library for it, so the game could not open its window there. Platforms the game ships for: linux-x64 win-x64 osx-arm64 osx-x64" >&2
      fi
      exit 65
      ;;
  esac
  if [ ! -d "$natives/$rid/native" ]; then
    echo "release.sh: cannot build for $rid: Raylib-cs $raylib_version has no native library for it in $natives" >&2
    exit 65
  fi
done

# Windows' archive: zip where it is installed, else Python's zip module (both compress).
make_zip() {
  local archive=$1 folder=$2
  if command -v zip >/dev/null 2>&1; then
    (cd "$(dirname "$folder")" && zip -q -r -9 "$archive" "$(basename "$folder")")
  else
    python3 - "$archive" "$folder" <<'PY'
import os, sys, zipfile
archive, folder = sys.argv[1], sys.argv[2]
base = os.path.dirname(os.path.abspath(folder))
with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for root, _, files in os.walk(folder):
        for name in sorted(files):
            path = os.path.join(root, name)
            z.write(path, os.path.relpath(os.path.abspath(path), base))
PY
  fi
}

# The players' README for one platform, from packaging/README.txt.
write_readme() {
  local rid=$1 target=$2 start data
  case $rid in
    linux-*)
      start="Unpack the archive anywhere (the folder may be read-only) and run ./Kelu, from a terminal or
your file manager. To put Kelu in your applications menu (for you alone, nothing as root), run
this one line in a terminal in the unpacked folder; run it again if you move the folder:
  d=\"\${XDG_DATA_HOME:-\$HOME/.local/share}\"; mkdir -p \"\$d/applications\" \"\$d/icons/hicolor/256x256/apps\" && cp kelu.png \"\$d/icons/hicolor/256x256/apps/kelu.png\" && sed \"s|^Exec=.*|Exec=\\\"\$PWD/Kelu\\\"|\" kelu.desktop > \"\$d/applications/kelu.desktop\""
      data="\$XDG_DATA_HOME/kelu, or ~/.local/share/kelu when XDG_DATA_HOME is not set"
      ;;
    win-*)
      start="Unzip the archive anywhere (\"Extract all\", not run from inside the zip) and double-click
Kelu.exe. Kelu is not signed, so the first time Windows SmartScreen says \"Windows protected your
PC\": choose \"More info\", then \"Run anyway\". Windows asks once for this copy."
      data="%APPDATA%\\Kelu (type it into the Explorer's address bar)"
      ;;
    osx-*)
      start="Unpack the archive and run ./Kelu from Terminal (or double-click Kelu in the Finder). Kelu is
not notarised by Apple, so the first time macOS says it cannot check it for malicious software
and will not open it. Either open System Settings, Privacy & Security, and choose \"Open Anyway\"
beside the line about Kelu (older macOS: Control-click Kelu in the Finder, choose Open and
confirm); or, in Terminal in the unpacked folder, run:
  xattr -dr com.apple.quarantine ."
      data="~/Library/Application Support/Kelu"
      ;;
  esac
  # awk, not sed: the texts hold the characters sed's replacement would read as its own.
  START=$start DATA=$data VERSION=$version PLATFORM=$rid awk '
    { gsub(/@VERSION@/, ENVIRON["VERSION"]); gsub(/@PLATFORM@/, ENVIRON["PLATFORM"]) }
    /^@START@$/ { print ENVIRON["START"]; next }
    { i = index($0, "@DATA@"); if (i > 0) $0 = substr($0, 1, i - 1) ENVIRON["DATA"] substr($0, i + 6) }
    { print }' packaging/README.txt > "$target"
}

rm -rf "$work"
mkdir -p "$out" "$work"
for rid in "${platforms[@]}"; do
  name=kelu-$version-$rid
  folder=$work/$name
  echo "== $name"
  # Self-contained single file with its native libraries inside (unpacked into the user's
  # temporary folder on first start, so the program's own folder may be read-only), ReadyToRun
  # code, no symbols and no documentation files. The project leaves the server's own files out.
  dotnet publish "$project" -c Release -r "$rid" --self-contained -v quiet -nologo \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:PublishReadyToRun=true \
    -p:DebugType=none -p:DebugSymbols=false -p:PublishDocumentationFiles=false \
    -p:Version="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
    -o "$folder"
  write_readme "$rid" "$folder/README.txt"
  cp packaging/kelu.png "$folder/"
  case $rid in
    linux-*) cp packaging/kelu.desktop "$folder/" ;;
    *) ;;
  esac

  # What a player's archive holds, and nothing else.
  exe=Kelu
  [[ $rid == win-* ]] && exe=Kelu.exe
  expected=$(printf '%s\n' "$exe" README.txt kelu.png $([[ $rid == linux-* ]] && echo kelu.desktop) | sort)
  actual=$(cd "$folder" && find . -type f | sed 's|^\./||' | sort)
  if [ "$expected" != "$actual" ]; then
    echo "release.sh: $name holds other files than the game, its README and icon:" >&2
    diff <(echo "$expected") <(echo "$actual") >&2 || true
    exit 1
  fi
  chmod 0755 "$folder/$exe"
  chmod 0644 "$folder/README.txt" "$folder/kelu.png"

  case $rid in
    win-*)
      rm -f "$out/$name.zip"
      make_zip "$(pwd)/$out/$name.zip" "$folder"
      echo "   $out/$name.zip ($(du -h "$out/$name.zip" | cut -f1))"
      ;;
    *)
      tar -C "$work" -czf "$out/$name.tar.gz" --owner=0 --group=0 "$name"
      echo "   $out/$name.tar.gz ($(du -h "$out/$name.tar.gz" | cut -f1))"
      ;;
  esac
done
rm -rf "$work"
