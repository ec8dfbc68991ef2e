using System.Globalization;
using Npgsql;

/// <summary>
/// What the PostgreSQL server of the bench spends: the CPU time of its processes (read from /proc:
/// the main process, the children it has reaped and the ones that run now), and the size of the
/// tournament's database and of its tables and indexes.
/// </summary>
sealed class Database(string connection, int mainPid)
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Database Of(string connection)
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT pg_backend_pid()", c);
        int backend = Convert.ToInt32(cmd.ExecuteScalar(), Inv);
        var status = File.ReadAllLines($"/proc/{backend}/status").First(l => l.StartsWith("PPid:", StringComparison.Ordinal));
        return new Database(connection, int.Parse(status[5..].Trim(), Inv));
    }

    /// <summary>The server's CPU seconds so far, user and system, its processes together.</summary>
    public double CpuSeconds()
    {
        // /proc/PID/stat: utime, stime, cutime, cstime are fields 14 to 17, in clock ticks (100 a second on Linux).
        static long Ticks(int pid, bool reaped)
        {
            try
            {
                var text = File.ReadAllText($"/proc/{pid}/stat");
                var f = text[(text.LastIndexOf(')') + 2)..].Split(' ');
                long t = long.Parse(f[11], Inv) + long.Parse(f[12], Inv);
                return reaped ? t + long.Parse(f[13], Inv) + long.Parse(f[14], Inv) : t;
            }
            catch (IOException) { return 0; }
        }
        long ticks = Ticks(mainPid, reaped: true);
        foreach (var child in File.ReadAllText($"/proc/{mainPid}/task/{mainPid}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            ticks += Ticks(int.Parse(child, Inv), reaped: false);
        return ticks / 100.0;
    }

    /// <summary>The bytes of write-ahead log the server has written so far (what a standby receives).</summary>
    public long WalBytes()
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT pg_current_wal_lsn() - '0/0'::pg_lsn", c);
        return Convert.ToInt64(cmd.ExecuteScalar(), Inv);
    }

    /// <summary>How often the boards' revisions have been raised so far (each raise makes every instance read its board again).</summary>
    public long Raises()
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT COALESCE(SUM(rev), 0) FROM qb_boards", c);
        return Convert.ToInt64(cmd.ExecuteScalar(), Inv);
    }

    /// <summary>The database's size and its largest tables and indexes, in MB, as one line.</summary>
    public string Sizes()
    {
        using var c = new NpgsqlConnection(connection);
        c.Open();
        var parts = new List<string>();
        using (var cmd = new NpgsqlCommand("SELECT pg_database_size(current_database())", c))
            parts.Add($"database {Convert.ToInt64(cmd.ExecuteScalar(), Inv) / 1048576.0:0} MB");
        using (var cmd = new NpgsqlCommand("SELECT relname, pg_relation_size(oid) FROM pg_class WHERE relname LIKE 'qb_%' AND relkind IN ('r', 'i') "
            + "AND pg_relation_size(oid) > 1048576 ORDER BY 2 DESC", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) parts.Add($"{r.GetString(0)} {r.GetInt64(1) / 1048576.0:0} MB");
        return string.Join(", ", parts);
    }
}
