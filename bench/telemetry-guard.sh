#!/usr/bin/env bash
# Runs every headless run of tests/Redline.Tests/Runner/TelemetryGuard.tsv (the long ones too) with the Debug build
# the tests use, and compares the SHA-256 of each telemetry file with the one recorded there. Exits 1 on a mismatch.
#   bench/telemetry-guard.sh            compare
#   bench/telemetry-guard.sh --write    record the hashes of this build in the file
#   bench/telemetry-guard.sh --keep DIR keep the telemetry files in DIR (to diff two builds' runs)
set -euo pipefail
cd "$(dirname "$0")/.."
table=tests/Redline.Tests/Runner/TelemetryGuard.tsv
write=0; keep=""
while [ $# -gt 0 ]; do
  case "$1" in
    --write) write=1 ;;
    --keep) keep="$2"; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
  shift
done
dotnet build src/Redline -v q -nologo >/dev/null
dll=src/Redline/bin/Debug/net10.0/Redline.dll
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
[ -n "$keep" ] && mkdir -p "$keep"
failed=0; out="$work/table"
while IFS= read -r line; do
  if [[ -z "$line" || "$line" == \#* ]]; then printf '%s\n' "$line" >>"$out"; continue; fi
  IFS=$'\t' read -r -a f <<<"$line"
  name=${f[0]} traffic=${f[2]} compare=${f[3]} expected=${f[4]} args=("${f[@]:5}")
  profile="$work/$name"; mkdir -p "$profile"
  [ "$traffic" != "-" ] && printf '{"Traffic":{"string":"%s"}}' "$traffic" >"$profile/settings.json"
  start=$(date +%s)
  dotnet "$dll" --headless "${args[@]}" --profile-dir "$profile" --telemetry "$work/$name.jsonl" >/dev/null
  if [ "$compare" = shown ]; then sed -i 's/"state":"[0-9a-f]*"/"state":"-"/' "$work/$name.jsonl"; fi
  got=$(sha256sum "$work/$name.jsonl" | cut -d' ' -f1)
  [ -n "$keep" ] && cp "$work/$name.jsonl" "$keep/"
  if [ "$got" = "$expected" ]; then verdict=same; else verdict=DIFFERENT; [ $write = 0 ] && failed=1; fi
  printf '%-30s %s %s (%ss)\n' "$name" "$got" "$verdict" "$(( $(date +%s) - start ))"
  f[4]=$got
  (IFS=$'\t'; printf '%s\n' "${f[*]}") >>"$out"
done <"$table"
if [ $write = 1 ]; then cp "$out" "$table"; echo "recorded in $table"; fi
exit $failed
