namespace Quorbel.Service;

/// <summary>The service as one application: what the game runs as its own service, and what the service program (with its own parts) and the tests start.</summary>
public static class TournamentServiceHost
{
    /// <summary>
    /// The application, configured by ASP.NET Core's conventions (appsettings.json, environment,
    /// command line: --urls, ASPNETCORE_URLS, Kestrel certificates), then by <paramref name="settings"/>.
    /// appsettings.json is looked for in <paramref name="contentRoot"/> (default: the current folder);
    /// <paramref name="configure"/> sees the builder last (logging, for example, or a program's own
    /// parts); <paramref name="beforeLimits"/> puts a program's middleware ahead of the rate limit
    /// (see <see cref="ServiceSetup.UseTournamentService"/>).
    /// </summary>
    public static WebApplication Create(string[] args, IEnumerable<KeyValuePair<string, string?>>? settings = null, TimeProvider? time = null,
        string? contentRoot = null, Action<WebApplicationBuilder>? configure = null, Action<WebApplication>? beforeLimits = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = contentRoot });
        if (settings is not null) builder.Configuration.AddInMemoryCollection(settings);
        if (time is not null) builder.Services.AddSingleton(time);
        configure?.Invoke(builder);
        builder.AddTournamentService();

        var app = builder.Build();
        app.UseTournamentService(beforeLimits);
        app.MapTournamentsApi();
        app.MapInvitationPage();
        return app;
    }
}
