#!/usr/bin/env bash
# Builds downloads a user runs without the .NET SDK: the app and the service as self-contained single files, with
# the app's icon and version, for linux-x64, win-x64 and osx-arm64, each as a folder and an archive in dist/.
#   bash publish.sh                  all three platforms (a few minutes)
#   bash publish.sh linux-x64        only the ones named
#   bash publish.sh --out DIR ...    somewhere else than dist/
# The builds' own intermediate files stay in a temporary folder, so the working tree's build is left as it was.
set -euo pipefail
cd "$(dirname "$0")"

out=dist
if [ "${1:-}" = "--out" ]; then
  out=$2
  shift 2
fi
platforms=("$@")
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)
for platform in "${platforms[@]}"; do
  case "$platform" in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "publish.sh: no build for $platform; choose among linux-x64, win-x64 and osx-arm64" >&2; exit 2 ;;
  esac
done

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
icon=src/Plumora.Desktop/assets/plumora.png
work=$(mktemp -d /tmp/plumora-publish.XXXXXX)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

# Windows and macOS icons hold the same PNG picture in their own containers.
python3 - "$icon" "$work/plumora.ico" "$work/plumora.icns" <<'ICONS'
import struct, sys
png = open(sys.argv[1], "rb").read()
width, height = struct.unpack(">II", png[16:24])
entry = struct.pack("<BBBBHHII", width % 256, height % 256, 0, 0, 1, 32, len(png), 6 + 16)
open(sys.argv[2], "wb").write(struct.pack("<HHH", 0, 1, 1) + entry + png)
kind = {256: b"ic08", 512: b"ic09", 1024: b"ic10"}.get(width, b"ic08")
open(sys.argv[3], "wb").write(b"icns" + struct.pack(">I", 16 + len(png)) + kind + struct.pack(">I", 8 + len(png)) + png)
ICONS

publish() {
  local project=$1 platform=$2 into=$3
  shift 3
  dotnet publish "$project" -c Release -r "$platform" --self-contained true -nologo -v q \
    -p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=true -p:EnableCompressionInSingleFile=true \
    -p:DebugType=none --artifacts-path "$work/artifacts-$platform" -o "$into" "$@" >&2
}

for platform in "${platforms[@]}"; do
  name="plumora-$version-$platform"
  folder="$out/$name"
  rm -rf "$folder" "$out/$name.tar.gz" "$out/$name.zip"
  mkdir -p "$folder"
  echo "publish.sh: $name"
  app_icon=()
  [ "$platform" = win-x64 ] && app_icon=(-p:ApplicationIcon="$work/plumora.ico")
  publish src/Plumora.Desktop "$platform" "$work/$platform/app" "${app_icon[@]}"
  publish src/Plumora.Server "$platform" "$work/$platform/service"
  case "$platform" in
    linux-x64)
      install -m 755 "$work/$platform/app/Plumora.Desktop" "$folder/plumora"
      install -m 755 "$work/$platform/service/Plumora.Server" "$folder/plumora-service"
      install -m 644 "$icon" "$folder/plumora.png"
      cat > "$folder/plumora.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Plumora
Comment=Followers and likes exchange for TikTok
Exec=plumora
Icon=plumora
Terminal=false
Categories=Network;
Version=1.5
DESKTOP
      cat > "$folder/install.sh" <<'INSTALL'
#!/usr/bin/env bash
# Puts Plumora in your applications menu: the program in ~/.local/bin, its icon and menu entry in your data folder.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
install -D -m 755 "$here/plumora" "$HOME/.local/bin/plumora"
install -D -m 644 "$here/plumora.png" "$data/icons/hicolor/256x256/apps/plumora.png"
sed "s|^Exec=.*|Exec=$HOME/.local/bin/plumora|" "$here/plumora.desktop" > "$here/.plumora.desktop"
install -D -m 644 "$here/.plumora.desktop" "$data/applications/plumora.desktop"
rm -f "$here/.plumora.desktop"
echo "Plumora is in your applications menu; from a terminal: $HOME/.local/bin/plumora"
INSTALL
      chmod 755 "$folder/install.sh"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      ;;
    win-x64)
      cp "$work/$platform/app/Plumora.Desktop.exe" "$folder/Plumora.exe"
      cp "$work/$platform/service/Plumora.Server.exe" "$folder/PlumoraService.exe"
      (cd "$out" && python3 -m zipfile -c "$name.zip" "$name")
      ;;
    osx-arm64)
      bundle="$folder/Plumora.app/Contents"
      install -D -m 755 "$work/$platform/app/Plumora.Desktop" "$bundle/MacOS/plumora"
      install -D -m 644 "$work/plumora.icns" "$bundle/Resources/plumora.icns"
      cat > "$bundle/Info.plist" <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleName</key><string>Plumora</string>
  <key>CFBundleDisplayName</key><string>Plumora</string>
  <key>CFBundleIdentifier</key><string>app.plumora</string>
  <key>CFBundleExecutable</key><string>plumora</string>
  <key>CFBundleIconFile</key><string>plumora.icns</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$version</string>
  <key>CFBundleVersion</key><string>$version</string>
  <key>LSMinimumSystemVersion</key><string>12.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
PLIST
      install -m 755 "$work/$platform/service/Plumora.Server" "$folder/plumora-service"
      tar -C "$out" -czf "$out/$name.tar.gz" "$name"
      ;;
  esac
done
echo "publish.sh: done; in $out/: ${platforms[*]}"
