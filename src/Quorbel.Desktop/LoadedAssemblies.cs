namespace Quorbel.Desktop;

/// <summary>
/// The assemblies loaded at a moment of the run, written to the file that QUORBEL_LOADED_ASSEMBLIES
/// names (appended: one line "# moment" and the names below it); nothing when it is unset.
/// </summary>
static class LoadedAssemblies
{
    public const string Variable = "QUORBEL_LOADED_ASSEMBLIES";

    static readonly Lock gate = new();

    public static void Write(string moment)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } file) return;
        var names = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? "?").Order(StringComparer.Ordinal);
        lock (gate)
            File.AppendAllText(file, $"# {moment}\n{string.Join('\n', names)}\n");
    }
}
