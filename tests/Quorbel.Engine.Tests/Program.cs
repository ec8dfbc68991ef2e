namespace Quorbel.Engine.Tests;

/// <summary>
/// The test assembly's entry point. Started with "prefs-crash-writer &lt;file&gt;" it writes to a
/// preference file, saves, writes more without saving and dies without any clean-up.
/// </summary>
public static class Program
{
    public const string CrashWriter = "prefs-crash-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == CrashWriter)
        {
            var store = new SqlitePreferenceStore(args[1], new ConsoleLog());
            store.SetInt("coins", 250);
            store.SetString("name", "Ada");
            store.SetString("doomed", "kept until deleted");
            store.Save();
            store.SetInt("coins", 999);
            store.SetString("late", "never saved");
            store.DeleteKey("doomed");
            Environment.FailFast("crash test: dying with unsaved preference writes");
        }
        return 0;
    }
}
