# Sourced by run.sh and test.sh before they do anything else: the .NET 10 SDK, Node 20 or newer and npm.
# Prints one line for each that is missing, with how to get it, and exits 1 when any is.
prereq_missing=0
prereq_say() { echo "missing: $*" >&2; prereq_missing=1; }

if ! command -v dotnet >/dev/null 2>&1; then
  prereq_say ".NET 10 SDK (no dotnet command): install the .NET 10 SDK from https://dotnet.microsoft.com/download (Linux: the dotnet-sdk-10.0 package or the dotnet-install script)"
elif ! dotnet --list-sdks 2>/dev/null | grep -q '^10\.'; then
  have=$(dotnet --list-sdks 2>/dev/null | cut -d' ' -f1 | xargs echo)
  prereq_say ".NET 10 SDK (dotnet has ${have:-no SDK}): install the .NET 10 SDK from https://dotnet.microsoft.com/download"
fi

if ! command -v node >/dev/null 2>&1; then
  prereq_say "Node.js 20 or newer (no node command): install it from https://nodejs.org (or with nvm: nvm install, which reads .nvmrc)"
else
  node_version=$(node --version 2>/dev/null || echo unknown)
  node_major=${node_version#v}; node_major=${node_major%%.*}
  case "$node_major" in
    ''|*[!0-9]*) prereq_say "Node.js 20 or newer (node --version says $node_version): install it from https://nodejs.org" ;;
    *) [ "$node_major" -ge 20 ] || prereq_say "Node.js 20 or newer (this is $node_version): install a newer one from https://nodejs.org (or nvm install, which reads .nvmrc)" ;;
  esac
fi

if ! command -v npm >/dev/null 2>&1; then
  prereq_say "npm (no npm command): it comes with Node.js from https://nodejs.org (Debian and Ubuntu: apt-get install npm)"
fi

if [ "$prereq_missing" != 0 ]; then
  echo "install what is missing above, then run this again (README: Set-up)" >&2
  exit 1
fi
unset prereq_missing node_version node_major have
