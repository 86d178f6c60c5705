#!/usr/bin/env bash
# Mutation testing of the rules core: tools/mutation.sh with the rules config (see there).
exec "$(dirname "$0")/mutation.sh" rules "$@"
