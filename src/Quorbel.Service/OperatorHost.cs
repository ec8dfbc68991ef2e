namespace Quorbel.Service;

/// <summary>The service as the program runs it: the library's application with the operator's parts (<see cref="OperatorSetup"/>).</summary>
public static class OperatorHost
{
    /// <summary>As <see cref="TournamentServiceHost.Create"/>, with PostgreSQL and metrics.</summary>
    public static WebApplication Create(string[] args, IEnumerable<KeyValuePair<string, string?>>? settings = null, TimeProvider? time = null,
        string? contentRoot = null, Action<WebApplicationBuilder>? configure = null) =>
        TournamentServiceHost.Create(args, settings, time, contentRoot, builder =>
        {
            configure?.Invoke(builder);
            builder.AddOperatorParts();
        }, OperatorSetup.UseOperatorParts);
}
