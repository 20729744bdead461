#!/usr/bin/env bash
# Makes the players' downloads in dist/: one archive per system, each with the game compiled
# ahead of time and the parts of .NET it uses (no .NET needed on the player's machine), the icon,
# a README.txt and the licences of what it ships. See README.md, "Download / release".
# Runs on Linux (GNU tar packs the Linux archives; the zips keep Unix modes).
set -euo pipefail
root="$(cd "$(dirname "$0")/../.." && pwd)"
here="$root/tools/Release"
all_rids=(linux-x64 linux-arm64 win-x64 osx-arm64 osx-x64)
max_mb=30

usage() {
  cat <<EOF
Usage: ./release [--rid RID]... [--out DIR] [--raylib-linux-arm64 FILE]
  --rid RID                  make only this system's archive (again for more): ${all_rids[*]}
                             (default: all of them)
  --out DIR                  where the archives go (default: dist)
  --raylib-linux-arm64 FILE  raylib 5.5 built for 64-bit Arm Linux (libraylib.so): Raylib-cs
                             ships none, so linux-arm64 is made only with one
EOF
}

rids=()
out="$root/dist"
arm_raylib="${MARSHFOWL_RAYLIB_LINUX_ARM64:-}"
while [ $# -gt 0 ]; do
  case "$1" in
    --rid) [ $# -ge 2 ] || { usage >&2; exit 2; }; rids+=("$2"); shift 2 ;;
    --out) [ $# -ge 2 ] || { usage >&2; exit 2; }; out="$2"; shift 2 ;;
    --raylib-linux-arm64) [ $# -ge 2 ] || { usage >&2; exit 2; }; arm_raylib="$2"; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "release: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
for rid in "${rids[@]}"; do
  case " ${all_rids[*]} " in *" $rid "*) ;; *) echo "release: no system '$rid'; pick from ${all_rids[*]}" >&2; exit 2 ;; esac
done
if [ -n "$arm_raylib" ] && [ ! -f "$arm_raylib" ]; then echo "release: no file $arm_raylib" >&2; exit 2; fi

version="$(tr -d '[:space:]' < "$root/VERSION")"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$root/artifacts/release"
mkdir -p "$work"
log="$work/release.log"
: > "$log"

# Runs a step quietly, showing its output only when it fails.
quiet() {
  if ! "$@" >> "$log" 2>&1; then
    echo "release: failed: $*" >&2
    tail -n 40 "$log" >&2
    exit 1
  fi
}

echo "Marshfowl $version: ${rids[*]}"
quiet dotnet build "$here/Marshfowl.Release.csproj" -c Release --nologo -v quiet -o "$work/tool"
tool=(dotnet "$work/tool/Marshfowl.Release.dll")
quiet "${tool[@]}" icons "$work/icons"

runtime_version="$(dotnet msbuild "$root/src/Desktop/Marshfowl.Desktop.csproj" -getProperty:BundledNETCoreAppPackageVersion 2>/dev/null)"
packages="${NUGET_PACKAGES:-$HOME/.nuget/packages}"

# The licences of everything that ships: the fonts, raylib and Raylib-cs, the .NET runtime.
licences() {
  local rid="$1" dest="$2"
  mkdir -p "$dest"
  cp "$root"/assets/fonts/LICENSE-*.txt "$dest/"
  cp "$here/package/licenses/raylib.txt" "$dest/"
  local pack="$packages/microsoft.netcore.app.runtime.$rid/$runtime_version"
  [ -f "$pack/LICENSE.TXT" ] || { echo "release: the .NET runtime pack's licence is not at $pack" >&2; exit 1; }
  cp "$pack/LICENSE.TXT" "$dest/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/dotnet-THIRD-PARTY-NOTICES.txt"
}

readme() {
  local system="$1" rid="$2" dest="$3" minimum="${4:-}" kind="${5:-}"
  cat "$here/package/readme/$system.txt" "$here/package/readme/common.txt" |
    sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@MINIMUM_MACOS@/$minimum/g" -e "s/@MAC_KIND@/$kind/g" > "$dest"
}

publish() {
  local rid="$1" dest="$2"
  shift 2
  rm -rf "$dest"
  quiet dotnet publish "$root/src/Desktop/Marshfowl.Desktop.csproj" -c Release -r "$rid" -p:PlayerBuild=true \
    -p:DebugType=embedded --artifacts-path "$work/build" -o "$dest" --nologo "$@"
}

# Files as they came from the package cache (some 0744): readable by all, executable only where
# meant to be, given as the programs to mark.
modes() {
  local top="$1"
  shift
  find "$top" -type d -exec chmod 755 {} +
  find "$top" -type f -exec chmod 644 {} +
  for program in "$@"; do chmod 755 "$top/$program"; done
}

size_ok() {
  local file="$1" bytes
  bytes=$(stat -c %s "$file" 2>/dev/null || stat -f %z "$file")
  if [ "$bytes" -gt $((max_mb * 1024 * 1024)) ]; then
    echo "release: $(basename "$file") is $((bytes / 1048576)) MB, over the $max_mb MB a download may take" >&2
    exit 1
  fi
  printf '  %-44s %5.1f MB\n' "$(basename "$file")" "$(echo "$bytes" | awk '{print $1 / 1048576}')"
}

made=()
skipped=()
for rid in "${rids[@]}"; do
  name="Marshfowl-$version-$rid"
  stage="$work/stage/$rid"
  rm -rf "$stage"
  mkdir -p "$stage/$name"
  top="$stage/$name"
  case "$rid" in
    linux-*)
      if [ "$rid" = linux-arm64 ] && [ -z "$arm_raylib" ]; then
        skipped+=("$rid: Raylib-cs 7.0.2 ships no raylib for 64-bit Arm Linux; give one with --raylib-linux-arm64 FILE")
        continue
      fi
      publish "$rid" "$top/game"
      if [ "$rid" = linux-arm64 ]; then cp "$arm_raylib" "$top/game/libraylib.so"; fi
      cp "$here/package/marshfowl" "$here/package/install-desktop-entry.sh" "$here/package/marshfowl.desktop" "$top/"
      mkdir -p "$top/icons"
      cp "$work"/icons/marshfowl-*.png "$top/icons/"
      cp "$work/icons/marshfowl-256.png" "$top/marshfowl.png"
      readme linux "$rid" "$top/README.txt"
      licences "$rid" "$top/licenses"
      modes "$top" marshfowl install-desktop-entry.sh game/Marshfowl
      archive="$out/$name.tar.gz"
      # Sorted, owned by nobody in particular: the same tree packs the same way on every machine.
      quiet tar -C "$stage" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
    win-*)
      publish "$rid" "$top" -p:PlayerIcon="$work/icons/Marshfowl.ico"
      quiet "${tool[@]}" check-exe "$top/Marshfowl.exe" "$version"
      readme windows "$rid" "$top/README.txt"
      # Windows readers expect CRLF line ends in a text file.
      awk '{ printf "%s\r\n", $0 }' "$top/README.txt" > "$top/README.crlf" && mv "$top/README.crlf" "$top/README.txt"
      licences "$rid" "$top/licenses"
      modes "$top" Marshfowl.exe
      archive="$out/$name.zip"
      quiet "${tool[@]}" zip "$top" "$archive"
      ;;
    osx-*)
      app="$top/Marshfowl.app/Contents"
      publish "$rid" "$app/MacOS"
      mkdir -p "$app/Resources"
      cp "$work/icons/Marshfowl.icns" "$app/Resources/"
      cpu=$([ "$rid" = osx-arm64 ] && echo arm64 || echo x86_64)
      kind=$([ "$rid" = osx-arm64 ] && echo "Macs with Apple silicon (M1 and later)" || echo "Macs with an Intel processor")
      # The oldest macOS the program and raylib both run on.
      minimum="$("${tool[@]}" macos-minimum "$cpu" "$app/MacOS/Marshfowl" "$app/MacOS/libraylib.dylib")"
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum/g" "$here/package/Info.plist" > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      licences "$rid" "$app/Resources/licenses"
      cp -R "$app/Resources/licenses" "$top/licenses"
      readme macos "$rid" "$top/README.txt" "$minimum" "$kind"
      modes "$top" Marshfowl.app/Contents/MacOS/Marshfowl
      archive="$out/$name.zip"
      quiet "${tool[@]}" zip "$top" "$archive"
      quiet "${tool[@]}" check-app "$archive" "$version" "$rid"
      ;;
  esac
  made+=("$archive")
done

echo "In $out:"
for a in "${made[@]}"; do size_ok "$a"; done
for s in "${skipped[@]}"; do echo "  skipped $s"; done
