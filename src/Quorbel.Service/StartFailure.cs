using System.Data.Common;
using System.Net.Sockets;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>
/// The listening addresses of "urls" (--urls, ASPNETCORE_URLS) checked before the start: Kestrel
/// reads an address it cannot parse ("http://127.0.0.1:abc") as a host name, and so listens on every
/// interface on port 80, instead of refusing it.
/// </summary>
public static class ListenCheck
{
    public static void Check(IConfiguration configuration)
    {
        var urls = configuration["urls"];
        if (string.IsNullOrWhiteSpace(urls)) return;
        foreach (var url in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!Usable(url)) throw new BadSettingException("urls", $"urls (--urls, ASPNETCORE_URLS): \"{url}\" is not an address to listen on, such as http://127.0.0.1:5101, https://[::]:443 or http://unix:/run/quorbel-service/5101.sock");
    }

    static bool Usable(string url)
    {
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0 || url[..scheme] is not ("http" or "https")) return false;
        var rest = url[(scheme + 3)..];
        if (rest.StartsWith("unix:/", StringComparison.Ordinal)) return true;
        // "*" and "+" stand for every address.
        if (rest.StartsWith('*') || rest.StartsWith('+')) rest = "0.0.0.0" + rest[1..];
        return Uri.TryCreate("http://" + rest, UriKind.Absolute, out var uri) && uri.AbsolutePath == "/" && uri.Query.Length == 0;
    }
}

/// <summary>How the service's start ended when it did not get as far as listening: one line and an exit code.</summary>
public static class StartFailure
{
    /// <summary>How far the start had come.</summary>
    public enum Phase { Settings, Store, Listening }

    /// <summary>
    /// Exit code 2 (a usage error: trying again would not help, so systemd does not) for every
    /// setting that cannot be used; 1 for a store that cannot be reached now, which a restart may
    /// find again. The line names the setting where the failure comes from one.
    /// </summary>
    public static (int code, string line) Explain(Exception e, Phase phase)
    {
        while (e is AggregateException { InnerExceptions.Count: 1 } a) e = a.InnerExceptions[0];
        string said = OneLine(e);
        if (e is BadSettingException or OptionsValidationException) return (2, said);
        if (phase == Phase.Store && IsUnreachable(e)) return (1, "the tournament store cannot be reached: " + said);
        return phase switch
        {
            Phase.Store => (2, $"ConnectionStrings:{TournamentServiceOptions.ConnectionName} (Tournaments:Storage): the store cannot be opened: {said}"),
            Phase.Listening => (2, "the listening address (--urls, ASPNETCORE_URLS, Kestrel settings) cannot be used: " + said),
            _ => (2, "a setting cannot be used: " + said),
        };
    }

    /// <summary>
    /// The host's own report of a failed start (a stack trace on standard output) is left out while
    /// <see cref="Starting"/>: the one line says it. Set by the program around its start.
    /// </summary>
    public static bool Starting { get; set; }

    /// <summary>
    /// The program's own part of the set-up: its listening addresses checked, and the host's log
    /// filtered to its warnings and errors, but none of its errors while starting.
    /// </summary>
    public static void QuietStart(WebApplicationBuilder builder)
    {
        ListenCheck.Check(builder.Configuration);
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", level => level >= LogLevel.Warning && !(Starting && level >= LogLevel.Error));
    }

    static bool IsUnreachable(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is DbException { IsTransient: true } or SocketException or TimeoutException) return true;
        return false;
    }

    /// <summary>The message and those of the exceptions inside it that add to it, on one line.</summary>
    static string OneLine(Exception e)
    {
        var text = e.Message;
        for (var x = e.InnerException; x is not null; x = x.InnerException)
            if (!text.Contains(x.Message, StringComparison.Ordinal)) text += (text.EndsWith('.') ? " " : ": ") + x.Message;
        return string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
