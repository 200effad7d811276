#!/usr/bin/env bash
# Release packages: packaging/build.sh [RID...] builds each named platform (linux-x64, win-x64,
# osx-arm64; all three when none is named) into dist/, self-contained (no .NET needed on the
# player's machine), as one executable beside the native drawing library and the assets folder.
#   linux-x64: dist/Ridgeline-VERSION-linux-x64.tar.gz (game, .desktop file, icons, README)
#   win-x64:   dist/Ridgeline-VERSION-win-x64.zip (a windowed Ridgeline.exe with the icon)
#   osx-arm64: dist/Ridgeline-VERSION-osx-arm64.zip (Ridgeline.app, unsigned)
# RIDGELINE_R2R=0 builds without ahead-of-time compiled code (smaller, slower to start).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
[ -n "$version" ] || { echo "build.sh: no <Version> in Directory.Build.props" >&2; exit 1; }
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  case $rid in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "build.sh: '$rid' is not one of linux-x64, win-x64, osx-arm64" >&2; exit 2 ;;
  esac
done
r2r=${RIDGELINE_R2R:-1}
[ "$r2r" = 1 ] && r2r=true || r2r=false

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p dist
work="$root/dist/.work"

# Zip with the files' modes kept (the macOS executable must stay executable).
zip_dir() { # zip_dir FOLDER ARCHIVE: the folder itself is the archive's top entry
  (cd "$(dirname "$1")" && rm -f "$2" && python3 -m zipfile -c "$2" "$(basename "$1")")
}

publish() { # publish RID OUT
  dotnet publish app/Ridgeline.Desktop.csproj -c Release -r "$1" --self-contained true \
    -p:PublishSingleFile=true -p:PublishReadyToRun="$r2r" -p:DebugType=none -p:DebugSymbols=false \
    -p:GenerateDocumentationFile=false -o "$2" -v quiet -nologo
}

player_files() { # player_files FOLDER LICENCE_NAME
  sed "s/@VERSION@/$version/g" packaging/README-players.txt >"$1/README.txt"
  cp LICENSE "$1/$2"
  cp CHANGELOG.md "$1/CHANGELOG.md"
}

for rid in "${rids[@]}"; do
  start=$(date +%s)
  name="Ridgeline-$version-$rid"
  rm -rf "$work/$rid"
  mkdir -p "$work/$rid"
  out="$work/$rid/publish"
  echo "Building $name"
  publish "$rid" "$out"
  case $rid in
    linux-x64)
      stage="$work/$rid/$name"
      mkdir -p "$stage"
      mv "$out/Ridgeline.Desktop" "$stage/ridgeline"
      cp "$out/libraylib.so" "$stage/"
      cp -r "$out/assets" "$stage/"
      for size in 16 24 32 48 64 128 256 512; do
        mkdir -p "$stage/icons/hicolor/${size}x${size}/apps"
        cp "packaging/icons/ridgeline-$size.png" "$stage/icons/hicolor/${size}x${size}/apps/ridgeline.png"
      done
      sed "s/@VERSION@/$version/g" packaging/linux/ridgeline.desktop >"$stage/ridgeline.desktop"
      install -m 755 packaging/linux/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
      player_files "$stage" LICENSE
      tar -C "$work/$rid" -czf "dist/$name.tar.gz" "$name"
      archive="dist/$name.tar.gz"
      ;;
    win-x64)
      stage="$work/$rid/$name"
      mkdir -p "$stage"
      mv "$out/Ridgeline.Desktop.exe" "$stage/Ridgeline.exe"
      cp "$out/raylib.dll" "$stage/"
      cp -r "$out/assets" "$stage/"
      player_files "$stage" LICENSE.txt
      zip_dir "$stage" "$root/dist/$name.zip"
      archive="dist/$name.zip"
      ;;
    osx-arm64)
      stage="$work/$rid/$name"
      app="$stage/Ridgeline.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      mv "$out/Ridgeline.Desktop" "$app/MacOS/Ridgeline"
      chmod 755 "$app/MacOS/Ridgeline"
      cp "$out/libraylib.dylib" "$app/MacOS/"
      cp -r "$out/assets" "$app/MacOS/"
      cp packaging/icons/ridgeline.icns "$app/Resources/ridgeline.icns"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist >"$app/Info.plist"
      player_files "$stage" LICENSE.txt
      zip_dir "$stage" "$root/dist/$name.zip"
      archive="dist/$name.zip"
      ;;
  esac
  end=$(date +%s)
  echo "  $archive: $(du -h "$archive" | cut -f1) in $((end - start)) s"
done
