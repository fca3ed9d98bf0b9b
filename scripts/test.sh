#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need when it is missing,
# so it works on a fresh machine with only the .NET SDK.
set -euo pipefail
cd "$(dirname "$0")/.."

need_apt=()
# scripts/test-tools.txt lists what the end-to-end tests start, one "probe package" pair a
# line: the package is installed when the probe (a command on PATH, or an absolute file
# path) is missing.
while read -r probe pkg; do
  case "$probe" in ''|'#'*) continue ;; esac
  if [ "${probe#/}" != "$probe" ]; then
    [ -e "$probe" ] || need_apt+=("$pkg")
  else
    command -v "$probe" >/dev/null 2>&1 || need_apt+=("$pkg")
  fi
done < scripts/test-tools.txt
if [ ${#need_apt[@]} -gt 0 ]; then
  echo "Installing test tools: ${need_apt[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq "${need_apt[@]}" >/dev/null
fi

# npm packages the tests start (the Socket.IO server), installed from their lock files.
for dir in tests/Ordane.Tests/Net/server; do
  if [ ! -d "$dir/node_modules" ]; then
    echo "Installing npm packages in $dir"
    (cd "$dir" && npm ci --no-audit --no-fund --loglevel=error)
  fi
done

log=$(mktemp)
status=0
dotnet test Ordane.slnx -c Release --nologo 2>&1 | tee "$log" || status=$?

# One closing line for the whole run, summed over the test projects.
awk '
  /(Passed|Failed)!/ && /Failed:/ {
    for (i = 1; i <= NF; i++) {
      if ($i == "Failed:")  { f += $(i+1) + 0 }
      if ($i == "Passed:")  { p += $(i+1) + 0 }
      if ($i == "Skipped:") { s += $(i+1) + 0 }
    }
  }
  END { printf "%d passed, %d failed, %d skipped\n", p, f, s }
' "$log"
rm -f "$log"
exit $status
