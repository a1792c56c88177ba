#!/usr/bin/env bash
# Makes (or keeps) the local development certificate authority and a server certificate for the
# development release service in .dev-certs/ at the repository's root. The authority is reused
# on later runs, so a machine that trusts it keeps trusting the service.
#   bash scripts/make-dev-certs.sh [HOSTS]      HOSTS: comma-separated, default 127.0.0.1,localhost
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
hosts="${1:-127.0.0.1,localhost}"
project="$root/tools/Oriel.Tool"

# An up-to-date build is quick, and an old one may not know the command yet.
dotnet build "$project" -c Release --nologo -v quiet >/dev/null

dotnet run --project "$project" -c Release --no-build -- dev-certs --out "$root/.dev-certs" --hosts "$hosts"
