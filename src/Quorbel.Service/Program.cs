using Quorbel.Service;

// The tournament service. Where it listens follows ASP.NET Core (--urls, ASPNETCORE_URLS,
// appsettings.json, Kestrel:Certificates for HTTPS); its settings are the section "Tournaments"
// and the connection string "Tournaments" (an SQLite file under $XDG_DATA_HOME by default).
// appsettings.json is read from the program's own folder, wherever it is started from.
var app = TournamentServiceHost.Create(args, contentRoot: AppContext.BaseDirectory);   // options, storage, limits, ProblemDetails, the endpoints
await app.PrepareStorageAsync();                // schema created or migrated
await app.RunAsync();
