#!/usr/bin/env bash
# Builds what players install, into out/packages (or $OUT):
#   deb      the native (Native AOT) build as a Debian package, made with dpkg-deb
#   windows  a zip of the self-contained build for Windows x64
#   macos    tarballs of a Velmora.app for Apple silicon and for Intel Macs
# With no argument it makes all three. `screenshots` retakes packaging/screenshots with tools/Screens
# (in a real window: run it under xvfb-run where there is no display).
# Needs the .NET SDK; the deb also clang, zlib1g-dev (Native AOT) and dpkg-dev; python3 for the icons.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(dirname "$here")"
out="${OUT:-$root/out/packages}"
work="$out/work"
project="$root/src/Velmora"
icons="$project/assets/icons"
app_id=games.velmora.blocks
maintainer="Velmora developers <packages@velmora.games>"

version="$(dotnet msbuild "$project" -getProperty:Version)"
# Two builds of one commit give the same bytes: dates come from the commit; the packages are built
# from a fresh copy of the tree, so no earlier build's leftovers reach them; and the compilers map
# the copy's path away (it shows in the names of generated types).
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}"
tree="$work/tree"
deterministic=(-p:Deterministic=true "-p:PathMap=$tree=/velmora")

# The files git tracks or would track (so uncommitted changes count), else all but build output.
copy_tree() {
  rm -rf "$tree"
  mkdir -p "$tree"
  if git -C "$root" rev-parse --git-dir > /dev/null 2>&1; then
    (cd "$root" && git ls-files -z --cached --others --exclude-standard | xargs -0 tar --no-recursion --ignore-failed-read -cf - 2> /dev/null) \
      | tar -xf - -C "$tree"
  else
    tar -C "$root" --exclude=bin --exclude=obj --exclude=out -cf - . | tar -xf - -C "$tree"
  fi
}
packs="$(dotnet msbuild "$project" -getProperty:NuGetPackageRoot)"
packs="${NUGET_PACKAGES:-${packs%/}}"
runtime_version="$(dotnet msbuild "$project" -getProperty:BundledNETCoreAppPackageVersion)"

# The notices of the .NET runtime that is built into a package: the runtime pack's own.
runtime_notices() {
  local notices="$packs/microsoft.netcore.app.runtime.$1/$runtime_version/THIRD-PARTY-NOTICES.TXT"
  [ -f "$notices" ] || { echo "no notices of the .NET runtime at $notices" >&2; return 1; }
  echo "$notices"
}

# A zip whose bytes follow from the files alone: names in order, the commit's date, fixed modes.
deterministic_zip() {
  python3 - "$1" "$2" "$SOURCE_DATE_EPOCH" <<'PY'
import os, sys, time, zipfile
target, folder, epoch = sys.argv[1], sys.argv[2], max(int(sys.argv[3]), 315532800)
stamp = time.gmtime(epoch)[:6]
base = os.path.dirname(folder)
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as archive:
    for top, folders, files in os.walk(folder):
        folders.sort()
        for name in [top] + [os.path.join(top, f) for f in sorted(files)]:
            entry = zipfile.ZipInfo(os.path.relpath(name, base) + ("/" if name == top else ""), stamp)
            entry.create_system = 3
            if name == top:
                entry.external_attr = (0o40755 << 16) | 0x10
                archive.writestr(entry, b"")
            else:
                entry.external_attr = (0o100755 if os.access(name, os.X_OK) else 0o100644) << 16
                entry.compress_type = zipfile.ZIP_DEFLATED
                with open(name, "rb") as f:
                    archive.writestr(entry, f.read())
PY
}

# The build for Windows and macOS: self-contained, trimmed, one file, no native compile (it cannot
# cross-compile from here). raylib's library and the assets sit beside the program.
publish_portable() {
  local rid=$1 dest=$2
  shift 2
  dotnet publish "$tree/src/Velmora" -c Release -r "$rid" --self-contained -p:PublishAot=false -p:PublishTrimmed=true \
    -p:PublishSingleFile=true -p:DebugType=none "${deterministic[@]}" "$@" -o "$dest" > "$work/publish-$rid.log" || { cat "$work/publish-$rid.log"; return 1; }
  rm -f "$dest"/*.xml
}

# Licences beside what each archive ships, with the notices of the runtime pack of $2.
add_licences() {
  { cat "$here/copyright"; printf '\n\nThe Apache License, Version 2.0:\n\n'; cat "$here/Apache-2.0.txt"; } > "$1/LICENCES.txt"
  cp "$(runtime_notices "$2")" "$1/DOTNET-THIRD-PARTY-NOTICES.txt"
}

make_deb() {
  local stage="$work/deb" lib=/usr/lib/velmora data=/usr/share/velmora
  rm -rf "$stage" "$work/native"
  dotnet publish "$tree/src/Velmora" -c Release -p:DebugType=none -p:StripSymbols=true "${deterministic[@]}" -o "$work/native" > "$work/publish-native.log" \
    || { cat "$work/publish-native.log"; return 1; }

  install -d "$stage$lib" "$stage$data" "$stage/usr/games" "$stage/usr/share/applications" "$stage/usr/share/metainfo" \
    "$stage/usr/share/doc/velmora" "$stage/usr/share/man/man6" "$stage/usr/share/lintian/overrides" "$stage/DEBIAN"
  install -m 755 "$work/native/Velmora" "$stage$lib/Velmora"
  strip --remove-section=.comment "$stage$lib/Velmora"
  # Every native library the publish puts beside the program is one it loads: raylib, and SQLite
  # for the leaderboard the game keeps itself.
  local library libraries=()
  for library in "$work/native"/*.so; do
    install -m 644 "$library" "$stage$lib/"
    strip --strip-unneeded --remove-section=.comment "$stage$lib/$(basename "$library")"
    libraries+=("-e$stage$lib/$(basename "$library")")
  done
  # The program looks for its assets and fonts beside itself; being the same on every machine, they
  # live under /usr/share, linked from there.
  cp -r "$work/native/assets" "$work/native/fonts" "$stage$data/"
  ln -s ../../share/velmora/assets "$stage$lib/assets"
  ln -s ../../share/velmora/fonts "$stage$lib/fonts"
  # Debian puts games' commands in /usr/games, which is on players' PATH.
  ln -s ../lib/velmora/Velmora "$stage/usr/games/velmora"
  install -m 644 "$here/linux/lintian-overrides" "$stage/usr/share/lintian/overrides/velmora"

  install -m 644 "$here/linux/$app_id.desktop" "$stage/usr/share/applications/"
  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)/" \
    "$here/linux/$app_id.metainfo.xml" > "$stage/usr/share/metainfo/$app_id.metainfo.xml"
  for size in 16 24 32 48 64 128 256 512; do
    install -D -m 644 "$icons/velmora-$size.png" "$stage/usr/share/icons/hicolor/${size}x${size}/apps/$app_id.png"
  done
  install -D -m 644 "$icons/velmora.svg" "$stage/usr/share/icons/hicolor/scalable/apps/$app_id.svg"

  sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)/" "$here/linux/velmora.6" \
    | gzip -9n > "$stage/usr/share/man/man6/velmora.6.gz"
  install -m 644 "$here/copyright" "$stage/usr/share/doc/velmora/copyright"
  install -m 644 "$here/linux/README.Debian" "$stage/usr/share/doc/velmora/README.Debian"
  gzip -9n < "$(runtime_notices nativeaot.linux-x64)" > "$stage/usr/share/doc/velmora/DOTNET-THIRD-PARTY-NOTICES.txt.gz"
  printf 'velmora (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' \
    "$version" "$version" "$maintainer" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -9n > "$stage/usr/share/doc/velmora/changelog.gz"

  find "$stage" -type d -exec chmod 755 {} +
  find "$stage/usr/share" -type f -exec chmod 644 {} +
  find "$stage" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

  # raylib opens the GL, X11 and sound libraries at run time, so they are named here by hand;
  # dpkg-shlibdeps finds the C library's version from the linked symbols. The reminders show
  # through notify-send and links open through xdg-open, when they are there.
  local libc
  libc="$(cd "$work" && mkdir -p debian && printf 'Source: velmora\n\nPackage: velmora\nArchitecture: any\n' > debian/control \
    && dpkg-shlibdeps -O -e"$stage$lib/Velmora" "${libraries[@]}" 2>/dev/null | sed -n 's/^shlibs:Depends=//p')"
  (cd "$stage" && find usr -type f -exec md5sum {} + | LC_ALL=C sort -k 2 > DEBIAN/md5sums)
  cat > "$stage/DEBIAN/control" <<EOF
Package: velmora
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: ${libc:-libc6}, libgl1, libx11-6, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libasound2
Recommends: libnotify-bin, xdg-utils
Section: games
Priority: optional
Homepage: https://velmora.games
Description: casual block puzzle with six musical cats
 Drag one of three offered pieces onto an 8 x 8 board; full rows and columns
 clear outward from the cell that completed them. Points fill a star counter
 that buys six cats, who stand beside the board, play their instruments and
 cheer your clears.
EOF
  chmod 644 "$stage/DEBIAN/control" "$stage/DEBIAN/md5sums"
  dpkg-deb --root-owner-group -Zxz --build "$stage" "$out/velmora_${version}_amd64.deb" > /dev/null
  echo "$out/velmora_${version}_amd64.deb"
}

make_windows() {
  local name="Velmora-$version-windows-x64" stage="$work/windows"
  rm -rf "$stage"
  mkdir -p "$stage/$name"
  python3 "$here/icons.py" "$icons" "$work/velmora.ico" "$work/velmora.icns"
  publish_portable win-x64 "$stage/$name" "-p:ApplicationIcon=$work/velmora.ico"
  add_licences "$stage/$name" win-x64
  printf 'Velmora %s for Windows (64-bit)\r\n\r\nRun Velmora.exe. Nothing needs installing; saves go to %%APPDATA%%\\Velmora.\r\n' "$version" > "$stage/$name/README.txt"
  rm -f "$out/$name.zip"
  deterministic_zip "$out/$name.zip" "$stage/$name"
  echo "$out/$name.zip"
}

make_macos() {
  python3 "$here/icons.py" "$icons" "$work/velmora.ico" "$work/velmora.icns"
  local arch rid name contents
  for arch in arm64 x64; do
    rid="osx-$arch"
    name="Velmora-$version-macos-$arch"
    contents="$work/$rid/Velmora.app/Contents"
    rm -rf "${work:?}/$rid"
    mkdir -p "$contents/MacOS" "$contents/Resources"
    # The program reads its assets from its own folder, so they stay beside it in MacOS/.
    publish_portable "$rid" "$contents/MacOS"
    sed "s/@VERSION@/$version/" "$here/macos/Info.plist" > "$contents/Info.plist"
    cp "$work/velmora.icns" "$contents/Resources/velmora.icns"
    add_licences "$contents/Resources" "$rid"
    find "$work/$rid" -type f -exec chmod 644 {} +
    chmod 755 "$contents/MacOS/Velmora"
    tar -C "$work/$rid" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" -cf - Velmora.app \
      | gzip -9n > "$out/$name.tar.gz"
    echo "$out/$name.tar.gz"
  done
}

take_screenshots() {
  dotnet build "$root/tools/Screens" -c Release > /dev/null
  local scenario
  for scenario in play clear cats; do
    dotnet "$root/tools/Screens/bin/Release/net10.0/Screens.dll" "$scenario" "$here/screenshots/$scenario.png" > /dev/null
    echo "$here/screenshots/$scenario.png"
  done
}

mkdir -p "$out" "$work"
targets=("$@")
[ ${#targets[@]} = 0 ] && targets=(deb windows macos)
[[ " ${targets[*]} " =~ " "(deb|windows|macos)" " ]] && copy_tree
for target in "${targets[@]}"; do
  case "$target" in
    deb) make_deb ;;
    windows) make_windows ;;
    macos) make_macos ;;
    screenshots) take_screenshots ;;
    *) echo "unknown target: $target (deb, windows, macos, screenshots)" >&2; exit 2 ;;
  esac
done
