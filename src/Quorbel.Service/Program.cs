using Quorbel.Service;

var builder = WebApplication.CreateSlimBuilder(args);
builder.AddTournamentService();

var app = builder.Build();
app.UseTournamentService();
app.MapTournamentsApi();

await app.PrepareStorageAsync();
await app.RunAsync();

/// <summary>The service's entry point (visible to the tests).</summary>
public partial class Program;
