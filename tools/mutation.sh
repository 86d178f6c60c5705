#!/usr/bin/env bash
# Mutation testing with Stryker.NET (the local tool of dotnet-tools.json) under one of the configs in
# tools/stryker/: rules (src/Pourway.Core/Rules against the rules tests), stored-data (the player's stored
# data against its tests) or engine-data (the preference store and number reading against theirs). Each mutant's time limit is Stryker's
# measure of the tests' own time (x 1.5) plus the config's additional-timeout.
#
# Usage: tools/mutation.sh rules|stored-data|engine-data [more Stryker options, e.g. --concurrency 8]
# The report (HTML and JSON) goes to artifacts/stryker-NAME/, which git ignores.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
name="${1:?name a config of tools/stryker/: rules, stored-data or engine-data}"
shift
[[ -f "$root/tools/stryker/$name.json" ]] || { echo "no config tools/stryker/$name.json" >&2; exit 64; }
cd "$root"
dotnet tool restore >/dev/null
cd tests/Pourway.Tests
exec dotnet dotnet-stryker --config-file "../../tools/stryker/$name.json" --output "$root/artifacts/stryker-$name" --skip-version-check "$@"
