using Quorbel.Desktop;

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

using var host = new DesktopHost(options);
var signals = host.HandleSignals();
try
{
    return host.Run();
}
finally
{
    foreach (var s in signals) s.Dispose();
}
