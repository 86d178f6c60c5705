#!/usr/bin/env bash
# Mutation testing of the rules core (src/Pourway/Rules) against the rules tests (tests/Pourway.Tests/Rules)
# with Stryker.NET, the local tool of dotnet-tools.json. Each mutant's time limit is Stryker's measure of
# the tests' own time (x 1.5) plus the config's additional-timeout (3 s; the rules tests take about 2 s).
#
# Usage: tools/mutation-rules.sh [more Stryker options, e.g. --concurrency 8]
# The report (HTML and JSON) goes to artifacts/stryker-rules/, which git ignores.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
dotnet tool restore >/dev/null
cd tests/Pourway.Tests
exec dotnet dotnet-stryker --config-file ../../tools/stryker/rules.json --output "$root/artifacts/stryker-rules" --skip-version-check "$@"
