/*
 * Parses the command line, then prints usage, changes the link registration or runs the game, and
 * returns the exit code: 2 for options it cannot use, 0 for help.
 */
using Quorbel.Desktop;

Allocator.OnePool();
var options = Options.Parse(args, Environment.GetEnvironmentVariable, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Quorbel: {error}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

// Null goes on to the game; true registers and false unregisters.
if (options.RegisterLinks is { } register)
{
    if (!OperatingSystem.IsWindows())
    {
        Console.Error.WriteLine("Quorbel: --register-links and --unregister-links are for Windows; elsewhere run tools/install-link-handler.sh");
        return 2;
    }
    try
    {
        return register ? LinkRegistration.Register(Environment.ProcessPath!, Console.Out) : LinkRegistration.Unregister(Console.Out);
    }
    catch (Exception e) when (e is UnauthorizedAccessException or System.Security.SecurityException or IOException)
    {
        Console.Error.WriteLine($"Quorbel: the links could not be {(register ? "registered" : "unregistered")}: {e.Message}");
        return 1;
    }
}

int code;
using (var host = new DesktopHost(options))
{
    var signals = host.HandleSignals();
    try
    {
        code = host.Run();
    }
    finally
    {
        // Runs even when the host throws, and before the using block disposes the host that
        // supplied these.
        foreach (var s in signals) s.Dispose();
    }
}
// Placed after the using block so the host is already disposed.
if (OperatingSystem.IsWindows()) WindowsExit.Now(code);
return code;
