/*
 * Runs one of two HTTP servers on a loopback port until the process ends: the tournament service
 * with settings for the bench, or a minimal SQLite endpoint to compare it with. Both prepare their
 * storage before they listen, so a client that can connect finds the tables in place. In the bare
 * server each request opens its own connection through Open, which applies the per-connection
 * settings, then inserts a row and reads the ranking back.
 */
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Quorbel.Service;

namespace Quorbel.LoadBench;

/// <summary>The servers under load, each run in a process of its own by the bench.</summary>
static class Servers
{
    /// <summary>The tournament service as shipped, on SQLite or PostgreSQL.</summary>
    public static async Task Service(int port, string storage, string connection)
    {
        // These values are handed to the host as configuration, keyed by section and name, so
        // storage and limits are set without a settings file.
        var app = OperatorHost.Create(["--urls", $"http://127.0.0.1:{port}"], new Dictionary<string, string?>
        {
            ["Tournaments:Storage"] = storage,
            ["ConnectionStrings:Tournaments"] = connection,
            ["Tournaments:RequestsPerMinute"] = "0",
            // The load generator plays at machine speed; it joins as many addresses through X-Forwarded-For
            // (nginx passes it on), and its small tournaments all from its own.
            ["Tournaments:JoinsPerAddress"] = "100",
            ["Tournaments:CreatesPerAddress"] = "1000",
            ["Tournaments:TrustedProxies"] = "127.0.0.1",
            ["Tournaments:SecondsPerHole"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        });
        // Must finish before RunAsync opens the port, since the bench takes an accepted connection
        // as the sign that the server is ready.
        await app.PrepareStorageAsync();
        await app.RunAsync();
    }

    /// <summary>
    /// The yardstick: a bare endpoint on the same SQLite settings (WAL, busy_timeout, synchronous
    /// NORMAL) that stores one score and reads the top 20 of its tournament.
    /// </summary>
    public static async Task Bare(int port, string file)
    {
        string cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        using (var c = Open(cs))
        {
            // WAL mode is stored in the database file, so setting it once is enough, unlike the
            // settings in Open.
            Exec(c, "PRAGMA journal_mode = WAL");
            Exec(c, "CREATE TABLE IF NOT EXISTS scores (id INTEGER PRIMARY KEY, t INTEGER NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL)");
            // With t first and score second, the twenty lowest scores of one t can be read in
            // index order, without sorting all its rows.
            Exec(c, "CREATE INDEX IF NOT EXISTS scores_top ON scores (t, score)");
        }
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.MapPost("/bare", async (HttpContext http) =>
        {
            // A missing or non-numeric value throws, and the request ends with status 500, which
            // the load generator counts as an error.
            int t = int.Parse(http.Request.Query["t"]!, CultureInfo.InvariantCulture);
            int score = int.Parse(http.Request.Query["s"]!, CultureInfo.InvariantCulture);
            using var reader = new StreamReader(http.Request.Body);
            string player = await reader.ReadToEndAsync();
            await using var c = Open(cs);
            await using (var insert = c.CreateCommand())
            {
                // No transaction is opened, so the insert commits by itself and the query below
                // already sees the new row.
                insert.CommandText = "INSERT INTO scores (t, player, score) VALUES (@t, @p, @s)";
                insert.Parameters.AddWithValue("@t", t);
                insert.Parameters.AddWithValue("@p", player);
                insert.Parameters.AddWithValue("@s", score);
                await insert.ExecuteNonQueryAsync();
            }
            var json = new StringBuilder("[");
            await using (var top = c.CreateCommand())
            {
                top.CommandText = "SELECT player, score FROM scores WHERE t = @t ORDER BY score LIMIT 20";
                top.Parameters.AddWithValue("@t", t);
                await using var r = await top.ExecuteReaderAsync();
                while (await r.ReadAsync())
                {
                    // A length above 1 means an entry follows the opening bracket, so the comma
                    // comes before every entry but the first.
                    if (json.Length > 1) json.Append(',');
                    // The player text is the JSON body as it was posted, so it goes in without
                    // quotes or escaping, as in {"score":-2,"player":{...}}.
                    json.Append("{\"score\":").Append(r.GetInt32(1)).Append(",\"player\":").Append(r.GetString(0)).Append('}');
                }
            }
            return Results.Text(json.Append(']').ToString(), "application/json");
        });
        await app.RunAsync();
    }

    /// <summary>
    /// The caller owns the connection and disposes it, which returns it to the pool.
    /// </summary>
    static SqliteConnection Open(string cs)
    {
        var c = new SqliteConnection(cs);
        c.Open();
        // SQLite allows one writer at a time: busy_timeout lets a concurrent insert wait up to
        // 5000 ms for the lock instead of failing at once. Both settings belong to the connection,
        // so they are applied at every opening.
        Exec(c, "PRAGMA busy_timeout = 5000; PRAGMA synchronous = NORMAL");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
