using System.Globalization;
using Quorbel.WindowBench;

// The game beside a bare Raylib window that is opened exactly like the game's, in interleaved runs on
// the same display. See bench/desktop/run.sh.
var settings = Settings.Parse(args);
if (settings == null)
{
    Console.Error.WriteLine(Settings.Usage);
    return 2;
}
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
using var bench = new Bench(settings);
return bench.Run();
