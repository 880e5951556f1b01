#!/usr/bin/env bash
# The server's load test: SQLite with one process, then PostgreSQL (a throwaway cluster) with two.
# Extra arguments go to the bench (--seconds, --clients, --score-every, --only sqlite|postgres).
set -euo pipefail
cd "$(dirname "$0")/.."
. .ci/postgres
trap pg_stop EXIT
pg_start
dotnet run -c Release --project bench/Zelvor.Bench -- --server-load --postgres "$ZELVOR_TEST_POSTGRES" "$@"
