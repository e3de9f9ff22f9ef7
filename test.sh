#!/usr/bin/env bash
# Installs what the tests need on a fresh machine (system packages), then runs every test project.
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/install-deps.sh
dotnet test HexMerge.slnx -c Release "$@"
