#!/usr/bin/env bash
# Server processes that crash under their players: two (then three) processes of the built service on one Redis, one
# killed with SIGKILL and one stalled with SIGSTOP past the time a silent process counts as gone. Fails unless the
# other process finds the dead one out within 10 s, holds the seats its players kept, pairs nobody with a gone player,
# and the stalled one lets its players go when it runs again; and a service stalled for 4 s under honest traffic
# closes no connection and loses no call; records on a disk that fills (a tmpfs: run as root) are refused with their
# reason in one log line. About 45 s; bounded by SERVER_CRASH_SECONDS (180).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source .ci/server-services.sh
dotnet build tests/Portemina.Server.Tests -nologo -v quiet
PORTEMINA_TEST_PROCESS_CRASH=1 timeout "${SERVER_CRASH_SECONDS:-180}" \
  dotnet test tests/Portemina.Server.Tests --no-build --nologo --filter "FullyQualifiedName~ProcessCrashTests|FullyQualifiedName~ServiceStallTests|FullyQualifiedName~StorageFullTests"
