# Shared set-up steps of the scripts: find or install the .NET SDK and the Debian packages the game needs.
# Sourced, not run.

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
export DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# Where things are, one way for every script: the repository, the built program (Release), the content folder
# and a fresh temporary data folder (runs of tests and tools always pass one as --data-dir).
repo_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
game_executable() { echo "$repo_root/src/Tidewatch/bin/Release/net10.0/tidewatch"; }
content_dir() { echo "$repo_root/content"; }
temp_data_dir() { mktemp -d "${TMPDIR:-/tmp}/tidewatch-data-XXXXXX"; }

is_root() { [ "$(id -u)" -eq 0 ]; }

# The package manager's locks, and how long to wait for another installation that holds one.
package_locks=(/var/lib/dpkg/lock-frontend /var/lib/dpkg/lock /var/lib/apt/lists/lock /var/cache/apt/archives/lock)
package_lock_wait_seconds=300

# package_lock_holder: the process id holding one of the package manager's locks (read from /proc/locks), if any.
package_lock_holder() {
    local f inode
    for f in "${package_locks[@]}"; do
        [ -e "$f" ] || continue
        inode=$(stat -c %i "$f" 2>/dev/null) || continue
        awk -v inode="$inode" '$2 != "FLOCK" && $2 != "->" { n = split($6, d, ":"); if (d[n] == inode) { print $5; exit } }' /proc/locks 2>/dev/null | grep . && return 0
    done
    return 1
}

# wait_for_package_lock: while another installation holds the package manager's lock, waits (at most
# package_lock_wait_seconds), saying so once; fails when the lock is still held then.
wait_for_package_lock() {
    local holder waited=0 said=0
    while holder=$(package_lock_holder); do
        if [ "$said" -eq 0 ]; then
            echo "setting up: another package installation (process $holder) holds the package manager's lock; waiting for it to finish (at most $((package_lock_wait_seconds / 60)) minutes)" >&2
            said=1
        fi
        if [ "$waited" -ge "$package_lock_wait_seconds" ]; then
            echo "the package manager's lock is still held (process $holder) after $((package_lock_wait_seconds / 60)) minutes; run this again once the other installation has finished" >&2
            return 1
        fi
        sleep 2
        waited=$((waited + 2))
    done
    [ "$said" -eq 0 ] || echo "setting up: the package manager's lock is free again" >&2
    return 0
}

apt_updated=0
apt_install() {
    wait_for_package_lock || return 1
    if [ "$apt_updated" -eq 0 ]; then
        apt-get -o DPkg::Lock::Timeout=60 update -qq >/dev/null 2>&1 || true
        apt_updated=1
    fi
    # The timeout covers a lock taken in the moment between the wait and the install.
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=60 install -y -qq --no-install-recommends "$@" >/dev/null
}

# ensure_packages PKG...: installs the missing ones as root, otherwise says what to install.
ensure_packages() {
    local missing=()
    for p in "$@"; do
        dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
    done
    [ "${#missing[@]}" -eq 0 ] && return 0
    if is_root && command -v apt-get >/dev/null 2>&1; then
        echo "setting up: installing ${missing[*]}" >&2
        apt_install "${missing[@]}" || { echo "could not install ${missing[*]}; install them with: sudo apt-get install ${missing[*]}" >&2; return 1; }
    else
        echo "missing Debian packages: ${missing[*]}; install them with: sudo apt-get install ${missing[*]}" >&2
        return 1
    fi
}

ensure_dotnet() {
    if command -v dotnet >/dev/null 2>&1 && dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
        return 0
    fi
    if is_root && command -v apt-get >/dev/null 2>&1; then
        echo "setting up: the .NET 10 SDK is missing; trying the dotnet-sdk-10.0 package" >&2
        apt_install dotnet-sdk-10.0 >/dev/null 2>&1 || true
    fi
    if ! command -v dotnet >/dev/null 2>&1 || ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
        echo "the .NET 10 SDK is needed: install the dotnet-sdk-10.0 package (see https://learn.microsoft.com/dotnet/core/install/linux-debian) and run this again" >&2
        exit 1
    fi
}

# A silent sound device for machines without a sound card, so the audio start-up stays quiet.
ensure_quiet_audio() {
    if [ ! -e /proc/asound/cards ] || ! grep -q '[0-9]' /proc/asound/cards 2>/dev/null; then
        if [ ! -f "$HOME/.asoundrc" ]; then
            printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$HOME/.asoundrc" 2>/dev/null || true
        fi
    fi
}

# quiet_build ARGS...: dotnet build that prints nothing unless it fails (then its errors, on standard error).
quiet_build() {
    local out
    if ! out=$(dotnet build "$@" -nologo -v quiet -clp:ErrorsOnly 2>&1); then
        printf '%s\n' "$out" | grep -v '^\s*$' >&2
        return 1
    fi
}

# check NAME CONDITION-RESULT DETAIL: one line of a release test, "ok NAME" when the result is 0, else
# "FAIL NAME: DETAIL"; counts into the caller's passed and failed.
check() {
    if [ "$2" -eq 0 ]; then
        echo "ok $1"
        passed=$((passed + 1))
    else
        echo "FAIL $1${3:+: $3}"
        failed=$((failed + 1))
    fi
}
