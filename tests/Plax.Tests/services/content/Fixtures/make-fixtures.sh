#!/usr/bin/env bash
# Makes the content-file fixtures with openssl alone, independently of the module's own code.
# Pass phrase and salt are test values (ContentFixtureTests sets them as the runtime's settings).
set -euo pipefail
cd "$(dirname "$0")"
PASS=0b1e6c53-9a2f-4d87-b1c4-5e3f7a9d2c60
SALT=73915024
DERIVED=$(openssl kdf -keylen 48 -kdfopt digest:SHA1 -kdfopt pass:$PASS -kdfopt salt:$SALT -kdfopt iter:1000 PBKDF2 | tr -d ':\n')
KEY=${DERIVED:0:64}
IV=${DERIVED:64:32}
# plain JSON with a non-ASCII name, encrypted and Base64-encoded without line breaks
openssl enc -aes-256-cbc -K "$KEY" -iv "$IV" -in fixture.json | base64 -w0 > fixture.plax_data
# the same JSON behind a UTF-8 byte-order mark
{ printf '\xef\xbb\xbf'; cat fixture.json; } | openssl enc -aes-256-cbc -K "$KEY" -iv "$IV" | base64 -w0 > fixture-bom.plax_data
# Base64 wrapped at 76 characters: line breaks inside the text
openssl enc -aes-256-cbc -K "$KEY" -iv "$IV" -in fixture.json | base64 -w76 > fixture-wrapped.plax_data
