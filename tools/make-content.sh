#!/usr/bin/env bash
# Remakes every picture, sound, scene, prefab and world piece under src/Kivrane/Content.
# The output is the same byte for byte on every run; commit what it writes.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run -c Release --project tools/ContentGen -- src/Kivrane/Content
dotnet run -c Release --project tools/LevelGen -- src/Kivrane/Content
