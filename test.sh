#!/usr/bin/env bash
# Builds the solution and runs the headless test suite.
set -euo pipefail
cd "$(dirname "$0")"
dotnet test Tumblex.slnx -c Release --nologo "$@"
