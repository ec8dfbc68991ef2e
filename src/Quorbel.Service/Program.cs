using Microsoft.Extensions.Options;
using Quorbel.Service;

// The tournament service. Where it listens follows ASP.NET Core (--urls, ASPNETCORE_URLS,
// appsettings.json, Kestrel:Certificates for HTTPS); its settings are the section "Tournaments"
// and the connection string "Tournaments" (an SQLite file under $XDG_DATA_HOME by default).
// appsettings.json is read from the program's own folder, wherever it is started from.
try
{
    var app = TournamentServiceHost.Create(args, contentRoot: AppContext.BaseDirectory);   // options, storage, limits, ProblemDetails, the endpoints
    await app.PrepareStorageAsync();                // schema created or migrated
    await app.RunAsync();
    return 0;
}
catch (OptionsValidationException e)
{
    // A setting out of range: one line that names it, and the exit code of a usage error.
    Console.Error.WriteLine("quorbel-service: " + e.Message);
    return 2;
}
