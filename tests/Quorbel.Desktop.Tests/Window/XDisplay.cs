using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests run on: $DISPLAY when it is set, otherwise a private Xvfb server
/// started for the test run and stopped at its end.
/// </summary>
public sealed class XDisplay : IDisposable
{
    public const string Packages = "xvfb, xdotool and imagemagick (apt-get install xvfb xdotool imagemagick)";

    readonly Process? server;
    public string Name { get; }

    public XDisplay()
    {
        foreach (var tool in new[] { "xdotool", "import", "convert" })
            if (Tools.Find(tool) == null)
                throw new InvalidOperationException($"The window tests need the program '{tool}': install the Debian packages {Packages}.");

        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Name = existing; return; }

        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException(
            $"DISPLAY is not set and Xvfb is not installed: install the Debian packages {Packages}.");
        for (int n = 140 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x1100x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = Stopwatch.StartNew();
            while (until.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}"))
                Thread.Sleep(20);
            if (p.HasExited) continue; // lost a race for this number: try the next one
            server = p;
            Name = $":{n}";
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number from 140 to 399.");
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>;
