#!/usr/bin/env bash
# The machine's AES-128-CBC ceiling for CipherBench: OpenSSL's own loop on one context (no per-call set-up, no
# padding), on one core, for the same sizes. Prints MB/s (10^6 bytes) per size; RUNS repeats (default 3).
set -euo pipefail
runs=${RUNS:-3}
seconds=${SECONDS_EACH:-1}
for run in $(seq "$runs"); do
  # The last line of `speed` is "aes-128-cbc  <k bytes/s per size...>" for 16 64 256 1024 8192 16384 bytes.
  openssl speed -evp aes-128-cbc -seconds "$seconds" -bytes 16 2>/dev/null | tail -1 | awk -v r="$run" '{ printf "run %s: 16 B %.0f MB/s", r, $2 / 1000 }'
  openssl speed -evp aes-128-cbc -seconds "$seconds" -bytes 1024 2>/dev/null | tail -1 | awk '{ printf ", 1 KiB %.0f MB/s", $2 / 1000 }'
  openssl speed -evp aes-128-cbc -seconds "$seconds" -bytes 16384 2>/dev/null | tail -1 | awk '{ printf ", 16 KiB %.0f MB/s\n", $2 / 1000 }'
done
