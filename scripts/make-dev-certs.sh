#!/usr/bin/env bash
# Makes (or keeps) the local development certificate authority and a server certificate for the
# development release service in .dev-certs/ at the repository's root. The authority vouches for
# loopback names only and lives 30 days: it is reused while it has more than 3 days left, and made
# again when it is missing, nearly over, or lacks the loopback constraint (made by an earlier
# tool). Clients that trust it through ORIEL_TRUSTED_ROOT=.dev-certs/dev-ca.crt read the new one;
# restart a running release service so that it serves the new server certificate.
#   bash scripts/make-dev-certs.sh [HOSTS]      HOSTS: comma-separated, default 127.0.0.1,localhost
set -euo pipefail

root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
hosts="${1:-127.0.0.1,localhost}"

# An up-to-date build is quick, and an old one may not know the command yet.
bash "$root/scripts/tool.sh"

cd "$root"
dotnet oriel dev-certs --out "$root/.dev-certs" --hosts "$hosts"
