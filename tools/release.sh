#!/usr/bin/env bash
# Builds the player's archives into dist/: one per platform, each unpacking into hexhouse-VERSION-RID/
# with the program, the .NET runtime, Raylib's native library, the content, the fonts and the licences.
# No .NET is needed on the player's machine.
#
# Usage: bash tools/release.sh [--test] [--trim] [RID ...]
#   RID     linux-x64, win-x64, osx-x64 or osx-arm64 (default: all four)
#   --test  then plays the Linux archive as a player would, on a machine with .NET hidden (see below)
#   --trim  trims the framework's assemblies: half the size, a slower start (see game/Hexhouse.csproj)
#
# Every archive's layout is checked after it is written (program, that platform's native library,
# content, fonts, licences), and the sizes are printed at the end.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

all_rids=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=()
run_test=false
trim=false
for arg in "$@"; do
  case $arg in
    --test) run_test=true ;;
    --trim) trim=true ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$arg") ;;
    *) echo "release: unknown argument '$arg' (try --help)" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")
if $run_test && [[ " ${rids[*]} " != *" linux-x64 "* ]]; then rids+=(linux-x64); fi

die() { echo "release: $*" >&2; exit 1; }
for tool in dotnet tar gzip zip unzip; do
  command -v "$tool" >/dev/null || die "$tool is missing (Debian: apt-get install $tool)"
done

# The fonts the menus are drawn with travel with the game: a player's machine need not have them.
font_dir=/usr/share/fonts/truetype/dejavu
font_notice=/usr/share/doc/fonts-dejavu-core/copyright
fonts=(DejaVuSans.ttf DejaVuSans-Bold.ttf DejaVuSerif.ttf DejaVuSerif-Bold.ttf)
for f in "${fonts[@]}"; do
  [ -f "$font_dir/$f" ] || die "the font $font_dir/$f is missing (Debian: apt-get install fonts-dejavu-core)"
done
[ -f "$font_notice" ] || die "the fonts' licence $font_notice is missing (Debian: apt-get install fonts-dejavu-core)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(dotnet msbuild game/Hexhouse.csproj -getProperty:Version)
[[ $version =~ ^[0-9]+\.[0-9]+\.[0-9]+([.+-][0-9A-Za-z.]+)?$ ]] || die "the repository's version '$version' is not a version number"
dotnet_version=$(dotnet msbuild game/Hexhouse.csproj -getProperty:BundledNETCoreAppPackageVersion)
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')

dist=$root/dist
build=$dist/build
mkdir -p "$build"
echo "release: Hexhouse $version on .NET $dotnet_version for ${rids[*]}"

# The icon, painted by the game's own code, for the Linux desktop entry.
dotnet run -c Release --project tools/IconGen -- "$build/hexhouse.png" >/dev/null

native_lib() {
  case $1 in
    linux-*) echo libraylib.so ;;
    win-*) echo raylib.dll ;;
    osx-*) echo libraylib.dylib ;;
  esac
}
exe_name() { case $1 in win-*) echo Hexhouse.exe ;; *) echo Hexhouse ;; esac; }
archive_of() { case $1 in win-*) echo "$dist/hexhouse-$version-$1.zip" ;; *) echo "$dist/hexhouse-$version-$1.tar.gz" ;; esac; }

# LICENSES.txt: the notices with this build's versions, then the full texts the packages carry.
write_licences() {
  local stage=$1 rid=$2 out=$1/LICENSES.txt
  local runtime_pack=$packages/microsoft.netcore.app.runtime.$rid/$dotnet_version
  local jitter=$packages/jitter2/$(ls "$packages/jitter2" | sort -V | tail -1)
  # Every library the program loads (the packages in its dependency file) must have its section.
  local libs
  libs=$(awk '/"libraries"/ {on = 1} on && /^ *"[^"]+\/[^"]+": *\{/ {split($0, a, "\""); key = a[2]} on && /"type": *"package"/ {sub(/\/.*/, "", key); print key}' "$stage/Hexhouse.deps.json")
  for lib in $libs; do
    grep -q "^== $lib\b" tools/release/NOTICES.txt || die "the library $lib has no section in tools/release/NOTICES.txt: add its licence"
  done
  for f in "$runtime_pack/LICENSE.TXT" "$runtime_pack/THIRD-PARTY-NOTICES.TXT" "$jitter/LICENSE"; do
    [ -f "$f" ] || die "the licence file $f is missing"
  done
  {
    sed -e "s/@VERSION@/$version/g" -e "s/@DOTNET@/$dotnet_version/g" tools/release/NOTICES.txt
    printf '\nThe .NET runtime: LICENSE\n-------------------------\n\n'
    cat "$runtime_pack/LICENSE.TXT"
    printf '\nJitter2: LICENSE\n----------------\n\n'
    cat "$jitter/LICENSE"
    if [ -f "$jitter/THIRD-PARTY-NOTICES.txt" ]; then
      printf '\nJitter2: THIRD-PARTY-NOTICES\n----------------------------\n\n'
      cat "$jitter/THIRD-PARTY-NOTICES.txt"
    fi
    printf '\nThe DejaVu fonts: copyright and licence\n---------------------------------------\n\n'
    cat "$font_notice"
    printf '\nTHIRD-PARTY-NOTICES of the .NET runtime\n---------------------------------------\n\n'
    cat "$runtime_pack/THIRD-PARTY-NOTICES.TXT"
  } > "$out"
}

build_one() {
  local rid=$1 name=hexhouse-$version-$1
  local stage=$build/stage/$name exe
  exe=$(exe_name "$rid")
  rm -rf "$stage"
  echo "release: building $name"
  dotnet publish game/Hexhouse.csproj -c Release -r "$rid" -p:HexhouseRelease=true -p:HexhouseTrim=$trim \
    --artifacts-path "$build/artifacts" -o "$stage" -nologo -v quiet -clp:ErrorsOnly \
    || die "the build for $rid failed"
  rm -f "$stage"/*.pdb
  [ -f "$stage/$exe" ] || die "$rid: the build made no $exe"
  mkdir -p "$stage/fonts"
  for f in "${fonts[@]}"; do cp "$font_dir/$f" "$stage/fonts/"; done
  write_licences "$stage" "$rid"
  sed -e "s/@VERSION@/$version/g" -e "s/@RID@/$rid/g" -e "s/@EXECUTABLE@/$exe/g" tools/release/README.txt > "$stage/README.txt"
  if [[ $rid == linux-* ]]; then
    cp tools/release/hexhouse.desktop "$stage/hexhouse.desktop"
    cp "$build/hexhouse.png" "$stage/hexhouse.png"
    cp tools/release/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
    chmod +x "$stage/$exe" "$stage/install-desktop-entry.sh"
  fi

  local archive mtime
  archive=$(archive_of "$rid")
  mtime=$(git log -1 --format=%ct 2>/dev/null || date +%s)
  rm -f "$archive"
  if [[ $rid == win-* ]]; then
    find "$stage" -exec touch -d "@$mtime" {} +
    (cd "$build/stage" && zip -qrX9 "$archive" "$name")
  else
    tar -C "$build/stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$mtime" -cf - "$name" | gzip -9n > "$archive"
  fi
  check_layout "$rid" "$archive"
}

# What a player unpacks: one folder, the program (runnable), this platform's native library and no
# other's, the scenes, the fonts and the licences.
check_layout() {
  local rid=$1 archive=$2 name=hexhouse-$version-$1 listing exe lib
  exe=$(exe_name "$rid")
  lib=$(native_lib "$rid")
  if [[ $archive == *.zip ]]; then
    listing=$(unzip -Z1 "$archive")
  else
    listing=$(tar -tzf "$archive")
    tar -tvzf "$archive" "$name/$exe" | grep -q '^-rwx' || die "$archive: $name/$exe is not executable"
  fi
  local top
  top=$(printf '%s\n' "$listing" | cut -d/ -f1 | sort -u)
  [ "$top" = "$name" ] || die "$archive: unpacks into '$top', not one folder $name"
  local want=("$exe" "$lib" content/scenes/game.yaml content/scenes/credits.yaml content/scenes/trailer.yaml content/settings.yaml
    LICENSES.txt README.txt Hexhouse.dll Hexhouse.Engine.dll "${fonts[@]/#/fonts/}" shaders/lit.vert shaders/lit.frag shaders/vertex-lit.vert)
  [[ $rid == linux-* ]] && want+=(hexhouse.desktop hexhouse.png install-desktop-entry.sh)
  for f in "${want[@]}"; do
    printf '%s\n' "$listing" | grep -qxF "$name/$f" || die "$archive: $name/$f is missing"
  done
  printf '%s\n' "$listing" | grep -q "^$name/content/sounds/.*\.wav$" || die "$archive: no sounds in content/sounds"
  for other in libraylib.so raylib.dll libraylib.dylib; do
    [ "$other" = "$lib" ] && continue
    if printf '%s\n' "$listing" | grep -q "/$other$"; then die "$archive: holds $other, another platform's library"; fi
  done
  echo "release: $archive: layout checked"
}

for rid in "${rids[@]}"; do build_one "$rid"; done

# A player's run of the Linux archive. It is unpacked into an empty folder, which is then mounted
# read-only, and run from another working folder in a private mount namespace where every usual .NET
# install folder is covered by an empty one, dotnet is off PATH and DOTNET_ROOT is unset.
test_linux() {
  local name=hexhouse-$version-linux-x64 tmp
  tmp=$(mktemp -d)
  trap 'rm -rf "$tmp"' RETURN
  command -v unshare >/dev/null || die "--test needs unshare (util-linux)"
  command -v xvfb-run >/dev/null || die "--test needs xvfb-run (Debian: apt-get install xvfb xauth libgl1-mesa-dri)"
  mkdir -p "$tmp/unpacked" "$tmp/elsewhere" "$tmp/home" "$tmp/empty"
  tar -xzf "$(archive_of linux-x64)" -C "$tmp/unpacked"
  [ "$(ls "$tmp/unpacked")" = "$name" ] || die "the archive did not unpack into one folder $name"

  # The source build, for the same run's digest and start times.
  echo "release: building the source build to compare with"
  dotnet build game/Hexhouse.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null || die "the source build failed"
  local source_dll=$root/game/bin/Release/net10.0/Hexhouse.dll
  local seed=7 frames=120 source_state
  source_state=$(cd "$tmp/elsewhere" && dotnet "$source_dll" --headless --frames $frames --seed $seed | grep '^state ') \
    || die "the source build's headless run failed"

  cat > "$tmp/player.sh" <<'EOF'
set -euo pipefail
game=$1 version=$2 frames=$3 seed=$4 out=$5 empty=$6
for d in /usr/share/dotnet /usr/lib/dotnet /usr/lib64/dotnet /usr/local/share/dotnet /usr/local/lib/dotnet /opt/dotnet /etc/dotnet "$HOME/.dotnet" "$(getent passwd 0 | cut -d: -f6)/.dotnet"; do
  if [ -d "$d" ]; then mount --bind "$empty" "$d"; fi
done
mount --bind "$game" "$game" && mount -o remount,bind,ro "$game"
export HOME=$out/home PATH=/usr/local/bin:/usr/bin:/bin
unset DOTNET_ROOT DOTNET_ROOT_X64 DOTNET_HOST_PATH XDG_CONFIG_HOME MSBuildExtensionsPath MSBUILD_EXE_PATH
if command -v dotnet >/dev/null; then echo "dotnet is still reachable: $(command -v dotnet)"; exit 1; fi
if [ -e /usr/share/dotnet/shared ]; then echo "the shared .NET runtime is still visible"; exit 1; fi
cd "$out/elsewhere"
exe=$game/Hexhouse
"$exe" --version > "$out/version.txt"
"$exe" --headless --frames "$frames" --seed "$seed" > "$out/headless.txt"
xvfb-run -a -s "-screen 0 1280x720x24" sh -c '
  "$1" --mute --windowed 1280x720 --frames 150 --screenshot "$2/menu.png" & pid=$!
  for i in $(seq 100); do
    w=$(xwininfo -root -tree 2>/dev/null | awk "/\"Hexhouse\"/ {print \$1; exit}")
    [ -n "$w" ] && break
    sleep 0.2
  done
  [ -n "$w" ] && xprop -id "$w" WM_CLASS WM_NAME > "$2/window.txt"
  wait $pid' sh "$exe" "$out"
EOF
  echo "release: playing $name without .NET, from a read-only folder"
  unshare -m --propagation private bash "$tmp/player.sh" "$tmp/unpacked/$name" "$version" $frames $seed "$tmp" "$tmp/empty" \
    || die "the archive's run without .NET failed"

  local got
  got=$(cat "$tmp/version.txt")
  [ "$got" = "Hexhouse $version" ] || die "--version printed '$got', not 'Hexhouse $version'"
  local release_state
  release_state=$(grep '^state ' "$tmp/headless.txt") || die "the headless run printed no state line"
  [ "$release_state" = "$source_state" ] || die "the archive's headless run ends in '$release_state', the source build's in '$source_state' (seed $seed, $frames frames)"
  [ -s "$tmp/menu.png" ] || die "the window run saved no picture"
  grep -q 'WM_CLASS(STRING) = "Hexhouse", "Hexhouse"' "$tmp/window.txt" || die "the window's class is not Hexhouse: $(cat "$tmp/window.txt" 2>/dev/null)"
  if [ -n "$(ls -A "$tmp/home" 2>/dev/null)" ]; then
    echo "release: note: the runs wrote into the player's home: $(cd "$tmp/home" && find . -type f | head -5 | tr '\n' ' ')"
  fi

  # The desktop entry the archive's installer writes must start this very program.
  local entry=$tmp/desktop/applications/hexhouse.desktop exec_line
  XDG_DATA_HOME=$tmp/desktop sh "$tmp/unpacked/$name/install-desktop-entry.sh" >/dev/null
  [ -f "$entry" ] && [ -f "$tmp/desktop/icons/hicolor/256x256/apps/hexhouse.png" ] || die "install-desktop-entry.sh wrote no entry or icon"
  if command -v desktop-file-validate >/dev/null; then
    desktop-file-validate "$entry" || die "the installed desktop entry is not valid"
  fi
  exec_line=$(sed -n 's/^Exec="\(.*\)"$/\1/p' "$entry" | sed -e 's/\\\\\(.\)/\1/g' -e 's/%%/%/g')
  [ "$exec_line" = "$tmp/unpacked/$name/Hexhouse" ] || die "the desktop entry starts '$exec_line', not the unpacked program"
  [ "$("$exec_line" --version)" = "Hexhouse $version" ] || die "the desktop entry's program does not start"
  grep -qx 'StartupWMClass=Hexhouse' "$entry" || die "the desktop entry does not name the window's class"
  echo "release: install-desktop-entry.sh: an entry that starts the unpacked program, with its icon and window class"
  cp "$tmp/menu.png" "$dist/$name-menu.png"
  echo "release: --version: $got"
  echo "release: headless $frames frames, seed $seed: $release_state, the same as the source build's"
  echo "release: window: $(tr '\n' ' ' < "$tmp/window.txt"); its picture: dist/$name-menu.png"

  # Start to exit of --headless --frames 1, the archive's program and the source build interleaved
  # (the source build as bench times it: dotnet Hexhouse.dll), medians of the same run.
  local runs=7 i t0 t1 rel=() src=()
  local exe=$tmp/unpacked/$name/Hexhouse
  "$exe" --headless --frames 1 >/dev/null
  (cd "$tmp/elsewhere" && dotnet "$source_dll" --headless --frames 1 >/dev/null)
  for ((i = 0; i < runs; i++)); do
    t0=$(date +%s%N); (cd "$tmp/elsewhere" && "$exe" --headless --frames 1 >/dev/null); t1=$(date +%s%N)
    rel+=($(((t1 - t0) / 1000000)))
    t0=$(date +%s%N); (cd "$tmp/elsewhere" && dotnet "$source_dll" --headless --frames 1 >/dev/null); t1=$(date +%s%N)
    src+=($(((t1 - t0) / 1000000)))
  done
  median() { printf '%s\n' "$@" | sort -n | sed -n "$(( ($# + 1) / 2 ))p"; }
  echo "release: startup_ms $(median "${rel[@]}") (the archive's program; runs: ${rel[*]})"
  echo "release: startup_ms $(median "${src[@]}") (the source build, dotnet Hexhouse.dll, Release; runs: ${src[*]})"
  echo "release: the Linux archive passed"
}

$run_test && test_linux

echo "release: archives"
for rid in "${rids[@]}"; do
  f=$(archive_of "$rid")
  awk -v n="$(basename "$f")" -v b="$(stat -c %s "$f")" 'BEGIN { printf "  %-40s %6.1f MB\n", n, b / 1048576 }'
done
