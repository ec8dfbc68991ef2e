namespace Quorbel;

/// <summary>
/// A score report that the service has not acknowledged yet: the entry it belongs to (its number and
/// service) and the hole and running score it reports. Kept in the saved game until it is answered.
/// </summary>
public sealed class UnsentReport
{
    public int statid;
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string? service;
    public int currenthole;
    public int currentscore;
}
