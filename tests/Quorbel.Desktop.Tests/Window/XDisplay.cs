using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// A private virtual screen (Xvfb) for the window tests of one test class, started with the class and
/// stopped after it, so window tests of different classes run side by side without sharing the
/// pointer or the keyboard focus. Xvfb picks the display number itself (the first free one) and
/// reports it once it takes connections, so parallel starts never race for a number.
/// </summary>
public sealed class XDisplay : IDisposable
{
    public const string Packages = "xvfb, xdotool and imagemagick (apt-get install xvfb xdotool imagemagick)";

    readonly Process server;
    public string Name { get; }

    public XDisplay()
    {
        foreach (var tool in new[] { "xdotool", "import", "convert" })
            if (Tools.Find(tool) == null)
                throw new InvalidOperationException($"The window tests need the program '{tool}': install the Debian packages {Packages}.");
        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException(
            $"The window tests run on virtual screens of their own and Xvfb is not installed: install the Debian packages {Packages}.");

        // -displayfd 1: the number of the display found free is written to standard output when it is ready.
        server = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x1100x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            lock (errors) throw new InvalidOperationException("Xvfb did not start:\n" + errors);
        }
        Name = ":" + number.Result.Trim();
    }

    public void Dispose()
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server.Dispose();
    }
}
