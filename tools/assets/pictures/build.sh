#!/usr/bin/env bash
# Rebuilds the word pictures, their contact sheets and the sameness check:
#   build.sh              every app with recipes (apps/app<N>.py)
#   build.sh --app 0 1    only these apps (add --only L/N ... for single words)
# Needs: node/npm, Debian's python3 with python3-pil, rsvg-convert (librsvg2-bin); pngquant and optipng
# shrink the files when present.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$here/.."
if [ ! -d node_modules/fluentui-emoji ]; then
  npm ci --no-audit --no-fund
fi
for tool in rsvg-convert python3; do
  command -v "$tool" >/dev/null || { echo "missing $tool (apt-get install librsvg2-bin python3)" >&2; exit 1; }
done
cd "$here"
# The sameness check's own cases first: a check that lets look-alikes through would pass every build.
/usr/bin/python3 -m unittest -q test_sameness
exec /usr/bin/python3 build.py "$@"
