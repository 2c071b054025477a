#!/usr/bin/env bash
# Shared by the CI scripts (sourced): installs Debian packages quietly. A fresh machine may have no package lists yet,
# so a failed first try refreshes them once and tries again. Uses sudo when not root and sudo is there.
apt_install() {
  local sudo=""
  if [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1; then sudo="sudo"; fi
  $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null 2>&1 ||
    { $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq &&
      $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@" >/dev/null; }
}
