using Quorbel.Service;

// The tournament service as an operator runs it, with PostgreSQL and metrics. Where it listens
// follows ASP.NET Core (--urls, ASPNETCORE_URLS, appsettings.json, Kestrel:Certificates for
// HTTPS); its settings are the section "Tournaments"
// and the connection string "Tournaments" (an SQLite file under $XDG_DATA_HOME by default).
// appsettings.json is read from the program's own folder, wherever it is started from.
// A start that fails says why in one line on standard error: exit code 2 for a setting that
// cannot be used, 1 for a store that cannot be reached now.
Microsoft.AspNetCore.Builder.WebApplication? app = null;
var phase = StartFailure.Phase.Settings;
StartFailure.Starting = true;
try
{
    // Options, storage, limits, ProblemDetails, the endpoints.
    app = OperatorHost.Create(args, contentRoot: AppContext.BaseDirectory, configure: StartFailure.QuietStart);
    phase = StartFailure.Phase.Store;
    await app.PrepareStorageAsync();                // schema created or migrated
    phase = StartFailure.Phase.Listening;
    await app.StartAsync();
    StartFailure.Starting = false;
}
catch (Exception e)
{
    var (code, line) = StartFailure.Explain(e, phase);
    Console.Error.WriteLine("quorbel-service: " + line);
    return code;
}
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
