#!/usr/bin/env bash
# A PostgreSQL standby for the tournament service, on Debian's postgresql (the cluster "main" of the
# newest installed version). Run as root; see deploy/README.md, "A standby that loses nothing".
#
#   replication.sh primary OWN_ADDRESS STANDBY_ADDRESS SERVICE_ADDRESS PASSWORD_FILE   on the primary
#   replication.sh standby OWN_ADDRESS PRIMARY_ADDRESS SERVICE_ADDRESS PASSWORD_FILE   on the standby
#   replication.sh synchronous                                                         on the primary, once the standby streams
#   replication.sh promote                                                             on the standby, when the primary is lost
#
# PG_CLUSTER (default main), PG_VERSION (default: the newest installed) and PRIMARY_PORT (default
# 5432, the primary's port as the standby reaches it) name another cluster.
#
# PASSWORD_FILE holds the replication role's password (one line, made for example with
# "openssl rand -base64 32"): the same file on both machines, readable by root alone. It is never put
# on a command line nor in a configuration file: the primary keeps its SCRAM hash, the standby reads
# it from quorbel-replication.pgpass beside the cluster's settings (mode 0600).
set -euo pipefail

here=$(cd "$(dirname "$0")" && pwd)
role=quorbel_replicator
slot=quorbel_standby
version=${PG_VERSION:-$(ls /usr/lib/postgresql | sort -V | tail -n 1)}
cluster=${PG_CLUSTER:-main}
primary_port=${PRIMARY_PORT:-5432}
conf=/etc/postgresql/$version/$cluster
[ -d "$conf" ] || { echo "replication.sh: no cluster $version/$cluster (pg_lsclusters lists them)" >&2; exit 2; }
data=$(pg_conftool -s "$version" "$cluster" show data_directory)
[[ $data == /?*/?* ]] || { echo "replication.sh: the data directory \"$data\" of $version/$cluster is not one to replace" >&2; exit 2; }
passfile=$conf/quorbel-replication.pgpass

die() { echo "replication.sh: $*" >&2; exit 2; }
as_postgres() { runuser -u postgres -- "$@"; }
psql_admin() { as_postgres psql --cluster "$version/$cluster" -X -q -v ON_ERROR_STOP=1 -d postgres "$@"; }
# pg_ctlcluster hands start, stop and restart to systemd where it runs.
ctl() { pg_ctlcluster "$version" "$cluster" "$1"; }

address() { [[ $1 =~ ^[0-9a-fA-F.:]+$ ]] || die "\"$1\" is not an IP address"; }

# The password file's one line, checked: not empty, no line break, no backslash or colon (.pgpass syntax).
password() {
  [ -r "$1" ] || die "cannot read the password file $1"
  local pw
  pw=$(head -n 1 "$1")
  [ ${#pw} -ge 16 ] || die "the password in $1 is shorter than 16 characters"
  [[ $pw != *[:\\]* ]] || die "the password in $1 must not contain ':' or '\\'"
  printf '%s' "$pw"
}

# pg_hba lines, each added once: the replication role from the other server, the service from its
# address; TLS and SCRAM with channel binding alone (a relay in between cannot log in in their stead).
hba() {
  local other=$1 service=$2 file=$conf/pg_hba.conf
  local lines=(
    "hostssl replication $role $other/$( [[ $other == *:* ]] && echo 128 || echo 32 ) scram-sha-256"
    "hostssl quorbel quorbel $service/$( [[ $service == *:* ]] && echo 128 || echo 32 ) scram-sha-256"
  )
  for line in "${lines[@]}"; do grep -qxF "$line" "$file" || echo "$line" >>"$file"; done
}

settings() {
  local own=$1
  install -m 0644 -o postgres -g postgres "$here/quorbel-replication.conf" "$conf/conf.d/quorbel-replication.conf"
  # Both loopback addresses by number for ::1 ("localhost" may name 127.0.0.1 alone).
  case "$own" in
    127.0.0.1) printf "listen_addresses = 'localhost'\n" ;;
    ::1) printf "listen_addresses = '127.0.0.1, ::1'\n" ;;
    *) printf "listen_addresses = 'localhost, %s'\n" "$own" ;;
  esac >"$conf/conf.d/quorbel-listen.conf"
  chown postgres:postgres "$conf/conf.d/quorbel-listen.conf"
}

case "${1:-}" in
  primary)
    [ $# -eq 5 ] || die "usage: replication.sh primary OWN_ADDRESS STANDBY_ADDRESS SERVICE_ADDRESS PASSWORD_FILE"
    address "$2"; address "$3"; address "$4"
    pw=$(password "$5")
    settings "$2"
    hba "$3" "$4"
    ctl restart
    # The password reaches psql on its standard input and the server as a literal in a statement
    # that this session does not log.
    escaped=${pw//\'/\'\'}
    psql_admin <<SQL
SET log_statement = 'none';
SET password_encryption = 'scram-sha-256';
\set pw '$escaped'
SELECT format('CREATE ROLE %I WITH REPLICATION LOGIN', '$role') WHERE NOT EXISTS (SELECT FROM pg_roles WHERE rolname = '$role') \gexec
ALTER ROLE $role WITH REPLICATION LOGIN PASSWORD :'pw';
SELECT pg_create_physical_replication_slot('$slot') WHERE NOT EXISTS (SELECT FROM pg_replication_slots WHERE slot_name = '$slot');
SQL
    echo "primary ready: now run \"replication.sh standby ...\" on the standby"
    ;;
  standby)
    [ $# -eq 5 ] || die "usage: replication.sh standby OWN_ADDRESS PRIMARY_ADDRESS SERVICE_ADDRESS PASSWORD_FILE"
    address "$2"; address "$3"; address "$4"
    pw=$(password "$5")
    install -m 0600 -o postgres -g postgres /dev/null "$passfile"
    printf '%s:%s:replication:%s:%s\n' "$3" "$primary_port" "$role" "$pw" >"$passfile"
    ctl stop
    # The standby starts as a copy of the primary: whatever this cluster held goes.
    rm -rf "$data"
    install -d -m 0700 -o postgres -g postgres "$data"
    as_postgres pg_basebackup -D "$data" -R -X stream -S "$slot" -c fast -P \
      -d "host=$3 port=$primary_port user=$role passfile=$passfile application_name=$slot sslmode=require channel_binding=require"
    settings "$2"
    hba "$3" "$4"
    ctl start
    echo "standby streaming: now run \"replication.sh synchronous\" on the primary"
    ;;
  synchronous)
    state=$(psql_admin -At -c "SELECT state FROM pg_stat_replication WHERE application_name = '$slot'")
    [ "$state" = streaming ] || die "the standby $slot does not stream (state: ${state:-none}); a synchronous standby that is not there would hold every commit"
    install -m 0644 -o postgres -g postgres "$here/quorbel-synchronous.conf" "$conf/conf.d/quorbel-synchronous.conf"
    ctl reload
    psql_admin -At -c "SELECT application_name, sync_state FROM pg_stat_replication"
    ;;
  promote)
    [ "$(psql_admin -At -c 'SELECT pg_is_in_recovery()')" = t ] || die "this server is not a standby"
    ctl promote
    # A primary without a standby of its own must not wait for one.
    rm -f "$conf/conf.d/quorbel-synchronous.conf"
    psql_admin -c "ALTER SYSTEM RESET synchronous_standby_names" -c "SELECT pg_reload_conf()" >/dev/null
    echo "promoted: this server takes writes now"
    ;;
  *)
    die "usage: replication.sh primary|standby|synchronous|promote ... (see the file's first lines)"
    ;;
esac
