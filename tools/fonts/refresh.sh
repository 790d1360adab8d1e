#!/usr/bin/env bash
# Re-extracts the shipped faces and licence files of content/Fonts from the Debian packages named
# in content/Fonts/SOURCES.md (apt-get download of the pinned versions, dpkg-deb -x), then checks
# every file against the SHA-256 listed there. Run from anywhere; needs apt-get and dpkg-deb.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
fonts="$root/content/Fonts"
sources="$fonts/SOURCES.md"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# table rows: | file | package | version | path | sha256 |
rows="$(grep -E '^\| [^ ]+\.(ttf|txt) \|' "$sources")"

# one download per package and version
echo "$rows" | awk -F'|' '{gsub(/ /, "", $3); gsub(/ /, "", $4); print $3 "=" $4}' | sort -u | while read -r pinned; do
    (cd "$work" && apt-get download "$pinned" >/dev/null)
done
for deb in "$work"/*.deb; do
    dpkg-deb -x "$deb" "$work/root"
done

status=0
while IFS='|' read -r _ file _ _ path sha _; do
    file="$(echo "$file" | xargs)"; path="$(echo "$path" | xargs)"; sha="$(echo "$sha" | xargs)"
    if [ ! -f "$work/root$path" ]; then
        echo "missing in the package: $path" >&2; status=1; continue
    fi
    actual="$(sha256sum "$work/root$path" | cut -d' ' -f1)"
    if [ "$actual" != "$sha" ]; then
        echo "SHA-256 differs for $file: $actual, listed $sha" >&2; status=1; continue
    fi
    cp "$work/root$path" "$fonts/$file"
    echo "$file"
done <<< "$rows"
exit $status
