#!/usr/bin/env bash
# Installs what the app and its tests need on a fresh Debian machine: a virtual display for the window
# tests, a font with Traditional and Simplified Chinese, OpenGL, the MQTT command-line client, and the
# stock MQTT broker the end-to-end test runs the app against, and a D-Bus daemon for the desktop notification tests.
# Safe to run again: it installs only what is missing.
set -euo pipefail
need=()
for pkg in xvfb xauth fontconfig fonts-wqy-microhei libgl1-mesa-dri libglx-mesa0 libegl-mesa0 mosquitto mosquitto-clients dbus-daemon; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  echo "Installing: ${need[*]}"
  $SUDO apt-get update -q >/dev/null
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -q "${need[@]}" >/dev/null
fi
