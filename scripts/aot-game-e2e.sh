#!/usr/bin/env bash
# The card game published as a native image (no JIT), run against a real nginx: a first install
# from the server, a round played through the pointer input (its record written and read back as a
# protobuf message the game's code declares), then an update that changes the game's code, which
# the installed player downloads and runs. One native publish per run.
#
#   scripts/aot-game-e2e.sh
#
# It needs nginx (Debian package nginx) and a C toolchain for the native link (clang, or gcc,
# which it passes on when there is no clang). Exits 1 on any failure, saying which step failed.
set -euo pipefail
cd "$(dirname "$0")/.."
repo="$(pwd)"

nginx="$(command -v nginx || true)"
[ -n "$nginx" ] || { [ -x /usr/sbin/nginx ] && nginx=/usr/sbin/nginx; }
[ -n "$nginx" ] || { echo "aot-game-e2e: nginx is missing: install the Debian package nginx" >&2; exit 1; }
publish_args=()
if ! command -v clang >/dev/null 2>&1; then
  command -v gcc >/dev/null 2>&1 || { echo "aot-game-e2e: no C toolchain for the native link: install clang or gcc" >&2; exit 1; }
  publish_args+=(-p:CppCompilerAndLinker=gcc)
fi

work="$repo/artifacts/aot-game-e2e"
hot_copy="$repo/samples/.aot-e2e-hot"
nginx_pid=""
cleanup() {
  [ -n "$nginx_pid" ] && kill "$nginx_pid" 2>/dev/null || true
  rm -rf "$hot_copy"
}
trap cleanup EXIT
rm -rf "$work" "$hot_copy"
mkdir -p "$work/temp"

fail() { echo "aot-game-e2e: $1" >&2; [ -f "${2:-}" ] && tail -n 40 "$2" >&2; exit 1; }

echo "== publishing samples/CardGame natively"
dotnet publish samples/CardGame -r linux-x64 -c Release -p:PublishAot=true "${publish_args[@]}" --nologo -o "$work/app" \
  >"$work/publish.log" 2>&1 || fail "the native publish failed" "$work/publish.log"
app="$work/app/CardGame"
[ -x "$app" ] || fail "the publish wrote no executable $app"
# The server's folder starts as the content the publish built; the application keeps its own copy.
cp -r "$work/app/content/server" "$work/server"

port=$(( 20000 + RANDOM % 20000 ))
cat >"$work/nginx.conf" <<CONF
daemon off;
master_process off;
pid $work/nginx.pid;
error_log $work/nginx-error.log warn;
events { worker_connections 64; }
http {
    access_log $work/nginx-access.log;
    client_body_temp_path $work/temp/body;
    proxy_temp_path $work/temp/proxy;
    fastcgi_temp_path $work/temp/fastcgi;
    uwsgi_temp_path $work/temp/uwsgi;
    scgi_temp_path $work/temp/scgi;
    default_type application/octet-stream;
    server {
        listen 127.0.0.1:$port;
        root $work/server;
        location = /game/hot/url/get {
            default_type application/json;
            return 200 '{"status":200,"data":{"hotUrl":"http://127.0.0.1:$port/DLC/"}}';
        }
        location /DLC/ { }
    }
}
CONF
"$nginx" -c "$work/nginx.conf" -p "$work" >"$work/nginx.out" 2>&1 &
nginx_pid=$!
for _ in $(seq 50); do
  (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
  kill -0 "$nginx_pid" 2>/dev/null || fail "nginx did not start" "$work/nginx-error.log"
  sleep 0.1
done
service="http://127.0.0.1:$port/game/hot/url/get"

# Each step's checks are all made and reported; the run fails at the end when one did not hold.
failures=0
check_failed() { echo "aot-game-e2e: FAILED: $1" >&2; failures=$((failures + 1)); }
run() { # name, then the host's options
  local name="$1"; shift
  echo "== $name"
  local code=0
  "$app" --headless --server "$service" --data "$work/player" "$@" >"$work/$name.txt" 2>&1 || code=$?
  cat "$work/$name.txt"
  [ $code -eq 0 ] || check_failed "$name: the host exited with $code"
}
expect() { grep -qF -- "$2" "$work/$1.txt" || check_failed "$1: expected '$2' in its output (above)"; }
# No exception reached the log: a missing binding, root or instantiation in the native image shows as one.
no_exceptions() { ! grep -q "Exception" "$work/$1.txt" || check_failed "$1: an exception was logged (above)"; }

run first-install --reset
expect first-install "update: downloaded 5 files"
expect first-install "game: RunGame reached"
expect first-install "hot behaviours bound: 6"
no_exceptions first-install

run round --play-round
expect round "update: nothing to download"
expect round "Blackjack: round 1 "
# The round's record is a protobuf message declared in the game's code, written and read back
# natively: what it reads back must be the round the game reported.
played="$(sed -n 's/.*Blackjack: \(round 1 [A-Za-z]*\), player \([^ ]*\) ([^)]*), dealer \([^ ]*\) ([^)]*)\(, stake .*\)$/\1, player \2, dealer \3\4/p' "$work/round.txt")"
[ -n "$played" ] || check_failed "round: no round line to compare the record with (above)"
expect round "Blackjack: round record of "
expect round "bytes reads back as $played"
no_exceptions round

echo "== changing the game's code and publishing it at version 3"
cp -r samples/CardGame.Hot "$hot_copy"
rm -rf "$hot_copy/bin" "$hot_copy/obj"
grep -qF 'Blackjack: the table is open' "$hot_copy/Program.cs" || fail "the game's entry no longer says 'Blackjack: the table is open'"
sed -i 's/Blackjack: the table is open/Blackjack: the table is open (update 3)/' "$hot_copy/Program.cs"
dotnet build "$hot_copy/CardGame.Hot.csproj" -c Release --nologo -v q >"$work/hot-build.log" 2>&1 || fail "the changed game code does not build" "$work/hot-build.log"
dotnet build src/Ordane.Build -c Release --nologo -v q >>"$work/hot-build.log" 2>&1 || fail "ordane-build does not build" "$work/hot-build.log"
dotnet src/Ordane.Build/bin/Release/net10.0/ordane-build.dll --content samples/CardGame/Content --out "$work/server" --version 3 \
  --platform Linux --dll "$hot_copy/bin/Release/net10.0/HotUpdateScripts.dll" --key-file "$work/app/content/assembly.key" \
  --signing-key samples/CardGame/Content/DevelopmentSigningKey/development-signing-key.NOT-FOR-SHIPPING.pem --quiet \
  >"$work/publish-3.log" 2>&1 || fail "ordane-build could not publish version 3" "$work/publish-3.log"

run update
expect update "update: downloaded 2 files, "
expect update "manifest.unity3d, dll.unity3d"
expect update "Blackjack: the table is open (update 3)"
no_exceptions update

if [ $failures -gt 0 ]; then
  echo "aot-game-e2e: $failures checks failed (above)." >&2
  exit 1
fi
echo "aot-game-e2e: the native game installed, played a round and ran the updated code."
