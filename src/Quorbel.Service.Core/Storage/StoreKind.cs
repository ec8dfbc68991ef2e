namespace Quorbel.Service;

/// <summary>
/// A store the service can keep its tournaments in besides SQLite, under the name that the setting
/// Tournaments:Storage gives it; a program that carries one registers it as a singleton. The opener
/// takes the connection string, which is never empty. <see cref="OpenStandby"/>, when the store has
/// standbys, opens one for reads from the connection string ConnectionStrings:TournamentsReplica.
/// </summary>
public sealed record StoreKind(string Name, Func<string, ITournamentStore> Open, Func<string, IStandbyStore>? OpenStandby = null)
{
    /// <summary>The one store every service has.</summary>
    public const string Sqlite = "Sqlite";
}
