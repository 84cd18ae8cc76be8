# The NativeAOT player for the end-to-end AOT test: installs the native toolchain the ahead-of-time compiler links
# with (clang, lld, zlib) and publishes the player once into artifacts/aot-player/ (the test runs that binary).
# Sourced by .ci/run: a failure here is reported and left to the AOT test to fail on, never hiding the rest of the
# suite; the publish log stays in artifacts/aot-player.log.
_aot_missing=""
for _p in clang lld zlib1g-dev; do
  dpkg-query -W -f='${Status}' "$_p" 2>/dev/null | grep -q "install ok installed" || _aot_missing="$_aot_missing $_p"
done
if [ -n "$_aot_missing" ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >/dev/null 2>&1 || true
  # shellcheck disable=SC2086
  apt-get install -y -qq --no-install-recommends $_aot_missing >/dev/null 2>&1 || echo "aot: apt-get install failed for:$_aot_missing"
fi
mkdir -p artifacts
_aot_start=$(date +%s)
if dotnet publish src/Kelmar.Player -c Release -r linux-x64 -p:PublishAot=true -o artifacts/aot-player -v quiet -nologo >artifacts/aot-player.log 2>&1; then
  echo "aot: published artifacts/aot-player/Kelmar.Player in $(( $(date +%s) - _aot_start )) s"
else
  echo "aot: the NativeAOT publish failed (see artifacts/aot-player.log); the AOT end-to-end test will fail"
fi
unset _aot_missing _p _aot_start
true
