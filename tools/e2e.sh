#!/usr/bin/env bash
# The short end-to-end run of the test suite: the "errors" and "solo" scenarios of the automated
# play-through against the stand-in server, then co-op between two client windows ("duo"), on the
# client test.sh has just built. Fails when a step fails.
set -euo pipefail
cd "$(dirname "$0")/.."
export QA_OUT="${QA_OUT:-$(pwd)/test-artifacts/qa/e2e}"
export QA_TIMEOUT="${QA_TIMEOUT:-1200}"
export QA_NO_BUILD=1
rm -rf "$QA_OUT"
exec tools/playthrough.sh errors,solo,duo
