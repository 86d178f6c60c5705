#!/usr/bin/env bash
# Builds the release packages: one self-contained executable per system (single file, precompiled,
# framework trimmed, level files and icon inside), in artifacts/publish/<system>/, and for Linux a
# folder with the menu entry, icon and install script beside it, packed as artifacts/pourway-<version>-linux-x64.tar.gz.
# Prints the size of each package.
#
# Usage: tools/publish.sh [linux-x64] [win-x64] [osx-arm64]     (default: all three)
set -euo pipefail
cd "$(dirname "$0")/.."

systems=("$@")
((${#systems[@]})) || systems=(linux-x64 win-x64 osx-arm64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)

for rid in "${systems[@]}"; do
    [[ -f src/Pourway.Desktop/Properties/PublishProfiles/$rid.pubxml ]] || { echo "no publish profile for $rid" >&2; exit 2; }
    rm -rf "artifacts/publish/$rid"
    dotnet publish src/Pourway.Desktop -p:PublishProfile="$rid" -nologo -v quiet
done

if [[ " ${systems[*]} " == *" linux-x64 "* ]]; then
    pkg="artifacts/pourway-$version-linux-x64"
    rm -rf "$pkg" "$pkg.tar.gz"
    mkdir -p "$pkg"
    cp artifacts/publish/linux-x64/Pourway.Desktop "$pkg/"
    cp packaging/linux/pourway.desktop packaging/linux/install.sh "$pkg/"
    cp packaging/icons/pourway-256.png "$pkg/pourway.png"
    tar -czf "$pkg.tar.gz" -C artifacts "$(basename "$pkg")"
fi

echo "Pourway $version"
for rid in "${systems[@]}"; do
    for f in artifacts/publish/"$rid"/*; do
        printf '%-10s %-24s %6.1f MiB\n' "$rid" "$(basename "$f")" "$(awk -v b="$(stat -c %s "$f")" 'BEGIN {print b / 1048576}')"
    done
done
[[ -f artifacts/pourway-$version-linux-x64.tar.gz ]] &&
    printf '%-10s %-24s %6.1f MiB\n' linux-x64 "pourway-$version-linux-x64.tar.gz" "$(awk -v b="$(stat -c %s "artifacts/pourway-$version-linux-x64.tar.gz")" 'BEGIN {print b / 1048576}')"
exit 0
