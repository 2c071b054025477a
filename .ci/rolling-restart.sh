#!/usr/bin/env bash
# A rolling restart under load: two service processes behind HAProxy on one Redis and one PostgreSQL, pairs of the
# game's own clients duelling through it one duel after another, and each process in turn sent SIGTERM (it drains:
# no new rooms, its matches end, the phones in its lobby connect again elsewhere), then started again. Fails unless
# every duel is played to its end and counted in both records, and no phone is ever disconnected (taking a seat back,
# the "reconnecting" notice, is the most a player may see). ROLLING_RESTART_DUELS pairs (200 here; the bench's figure
# is for 500); bounded by ROLLING_RESTART_SECONDS (300). About 1 minute after the build.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
source .ci/server-services.sh >/dev/null
source .ci/apt.sh
command -v haproxy >/dev/null || apt_install haproxy || { echo "rolling-restart: needs haproxy" >&2; exit 1; }
dotnet build -c Release bench/Portemina.Bench.Server -nologo -v quiet
# the bench takes this port and the four after it, all below the range of ports the system hands to outgoing links,
# which the balancer's links to the processes draw from while a process is down for its restart
port="$(portemina_free_port)"
timeout "${ROLLING_RESTART_SECONDS:-300}" dotnet bench/Portemina.Bench.Server/bin/Release/net10.0/Portemina.Bench.Server.dll \
  --rolling-restart --duels "${ROLLING_RESTART_DUELS:-200}" --port-base "$port"
