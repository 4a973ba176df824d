# Sourced by the window tests: need COMMAND PACKAGE... installs the Debian packages with apt-get
# when COMMAND is missing (as root only), and fails saying so when it is still missing.
need() {
  local command=$1
  shift
  if ! command -v "$command" >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing $*"
    (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$@") >/dev/null 2>&1
  fi
  if ! command -v "$command" >/dev/null 2>&1; then
    echo "$command is not available"
    return 1
  fi
}
