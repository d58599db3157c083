#!/bin/sh
# Installs the Akkhor services from this folder (the published server) as a systemd service.
# Run as root:
#   ./install-server.sh               the program in /opt/akkhor-server, its settings in
#                                     /etc/akkhor-server/appsettings.json (made from
#                                     appsettings.sample.json with two fresh keys on the first
#                                     install), its data in /var/lib/akkhor-server
#   ./install-server.sh --uninstall   removes the program and the unit; settings and data stay
# Then: systemctl enable --now akkhor-server
set -eu

here=$(cd "$(dirname "$0")" && pwd -P)
program=/opt/akkhor-server
config=/etc/akkhor-server
data=/var/lib/akkhor-server
unit=/etc/systemd/system/akkhor-server.service
user=akkhor-server

[ "$(id -u)" = 0 ] || { echo "install-server.sh: run me as root" >&2; exit 1; }
case ${1:-} in
  "") action=install ;;
  --uninstall) action=uninstall ;;
  -h|--help) sed -n '2,10p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
  *) echo "install-server.sh: unknown option $1 (see --help)" >&2; exit 2 ;;
esac

systemctl stop akkhor-server 2>/dev/null || true

if [ $action = uninstall ]; then
  systemctl disable akkhor-server 2>/dev/null || true
  rm -f -- "$unit"
  if [ -x "$program/Akkhor.Server" ]; then rm -rf -- "$program"; fi
  systemctl daemon-reload
  echo "Akkhor services removed; $config and $data are kept."
  exit 0
fi

[ -x "$here/Akkhor.Server" ] && [ -d "$here/content/server" ] || { echo "install-server.sh: run me from the published server folder" >&2; exit 1; }
[ "$here" != "$program" ] || { echo "install-server.sh: already installed here" >&2; exit 1; }

id "$user" >/dev/null 2>&1 || useradd --system --user-group --home-dir "$data" --no-create-home --shell /usr/sbin/nologin "$user"

if [ -x "$program/Akkhor.Server" ]; then rm -rf -- "$program"; fi
mkdir -p "$program"
cp -a "$here/." "$program/"

install -d -m 0750 -o root -g "$user" "$config"
install -d -m 0750 -o "$user" -g "$user" "$data"
if [ ! -e "$config/appsettings.json" ]; then
  key() { LC_ALL=C tr -dc 'A-Za-z0-9' </dev/urandom | head -c 10; }
  sed -e "s|\"AccessKey\": \"\"|\"AccessKey\": \"$(key)\"|" -e "s|\"CompareKey\": \"\"|\"CompareKey\": \"$(key)\"|" \
    "$here/appsettings.sample.json" > "$config/appsettings.json"
  chown root:"$user" "$config/appsettings.json"
  chmod 0640 "$config/appsettings.json"
  echo "New keys written to $config/appsettings.json: give the games the same two keys."
fi

cp "$here/akkhor-server.service" "$unit"
systemctl daemon-reload
echo "Akkhor services installed in $program. Start them with: systemctl enable --now akkhor-server"
