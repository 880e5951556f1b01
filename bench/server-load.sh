#!/usr/bin/env bash
# The server's load test: SQLite with one process, then PostgreSQL (a throwaway cluster) with two.
# Extra arguments go to the bench (--seconds, --clients, --score-every, --only sqlite,postgres,cores,kills,
# --replay-cache DIR). Recorded runs are kept between runs in ~/.cache/zelvor-bench, one file per build.
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/postgres
trap pg_stop EXIT
pg_start
# the recording sessions side by side allocate at every reload: with the workstation collector they take turns
export DOTNET_gcServer=1
dotnet run -c Release --project bench/Zelvor.Bench -- --server-load --postgres "$ZELVOR_TEST_POSTGRES" "$@"
