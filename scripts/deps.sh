# Sourced by ./run, ./test, ./norvale and ./bench: installs the Debian packages the program needs,
# and makes no apt call at all when they are already there.

NORVALE_RUNTIME_PACKAGES=(libluajit-5.1-2 libluajit-5.1-dev lua-cjson lua-lpeg lua-socket gcc make
  libgl1 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 libasound2 fonts-wqy-microhei fonts-dejavu-core)
NORVALE_TEST_PACKAGES=(xvfb xauth xdotool nginx-light curl)

# One dpkg-query for the whole list: a call per package costs more than the tool's own start.
norvale_missing_packages() {
  local pkg line missing=()
  declare -A installed=()
  while IFS= read -r line; do
    [[ "$line" == *" install ok installed" ]] && installed["${line%% *}"]=1
  done < <(dpkg-query -W -f='${Package} ${Status}\n' "$@" 2>/dev/null || true)
  for pkg in "$@"; do
    [[ -n "${installed[$pkg]:-}" ]] || missing+=("$pkg")
  done
  echo "${missing[@]}"
}

norvale_ensure_packages() {
  local missing
  missing=$(norvale_missing_packages "$@")
  [[ -z "$missing" ]] && return 0
  echo "norvale: installing missing system packages: $missing" >&2
  local sudo=()
  if [[ $(id -u) -ne 0 ]]; then
    if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then
      sudo=(sudo -n)
    else
      echo "norvale: these Debian packages are missing and I cannot install them (not root, no password-less sudo):" >&2
      echo "  sudo apt-get install $missing" >&2
      return 1
    fi
  fi
  export DEBIAN_FRONTEND=noninteractive
  # A fresh machine has empty package lists; refresh them once before the first install.
  if ! "${sudo[@]}" apt-get install -y -q $missing >/tmp/norvale-apt.log 2>&1; then
    "${sudo[@]}" apt-get update -q >>/tmp/norvale-apt.log 2>&1 || true
    if ! "${sudo[@]}" apt-get install -y -q $missing >>/tmp/norvale-apt.log 2>&1; then
      echo "norvale: apt-get install failed; see /tmp/norvale-apt.log" >&2
      tail -n 20 /tmp/norvale-apt.log >&2
      return 1
    fi
  fi
}

norvale_require_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "norvale: the .NET SDK (dotnet) is not on PATH; install .NET SDK 10 first" >&2
    return 1
  fi
}

# The LD_PRELOAD value that maps LuaJIT before the .NET runtime starts: its JIT puts machine code within
# ±1 GB of the library, and loaded late the library sits between the runtime's big reservations, where
# that room can run out. Preloaded, it sits above them. Set it on the program only (not on the build).
norvale_luajit_preload() {
  local lib=libluajit-5.1.so.2
  case " ${LD_PRELOAD:-} " in
    *libluajit*) echo "$LD_PRELOAD" ;;
    "  ") echo "$lib" ;;
    *) echo "$lib $LD_PRELOAD" ;;
  esac
}
