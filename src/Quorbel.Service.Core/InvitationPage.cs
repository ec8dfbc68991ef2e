using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Quorbel.Service;

/// <summary>
/// The page behind an invitation link: "GET /?tourney=N" on the service's own address, as a friend's
/// browser opens it. It names the tournament and its holes, has a button that opens the game on the
/// same tournament ("quorbel://join?tourney=N&amp;host=..."), and says how to get the game. No script;
/// everything that comes from players (the tournament's name) and from the request (its host) is
/// escaped. An unknown number gets a page that says so, with status 404.
/// </summary>
public static class InvitationPage
{
    public static IEndpointRouteBuilder MapInvitationPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/", Show);
        return app;
    }

    static async Task<IResult> Show(HttpContext http, StandbyReads reads, CancellationToken ct)
    {
        string? number = http.Request.Query["tourney"];
        if (number is null || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int tid) || tid < 1)
            return Page(404, "No tournament here", "<p>This link does not name a Quorbel tournament.</p>");
        var t = await reads.ReadAsync(http, from => from.Store.TournamentAsync(tid, ct), ct);
        if (t is null)
            return Page(404, "No such tournament",
                "<p>There is no tournament " + tid.ToString(CultureInfo.InvariantCulture) + " here. It may have ended, or the link is wrong.</p>");

        string host = http.Request.Host.Value ?? "";
        string game = "quorbel://join?tourney=" + tid.ToString(CultureInfo.InvariantCulture) + "&host=" + Uri.EscapeDataString(host);
        string holes = t.Holes.ToString(CultureInfo.InvariantCulture) + (t.Holes == 1 ? " hole" : " holes");
        var body = new StringBuilder()
            .Append("<p class=\"lead\">You are invited to play</p>")
            .Append("<h1 id=\"name\">").Append(Html(t.Name.Replace('\n', ' '))).Append("</h1>")
            .Append("<p id=\"holes\">").Append(holes).Append(t.HintsAllowed ? ", hints allowed" : ", no hints").Append("</p>")
            .Append("<p><a id=\"join\" class=\"button\" href=\"").Append(Html(game)).Append("\">Open in Quorbel</a></p>")
            .Append("<h2>No Quorbel yet?</h2>")
            .Append("<p>Quorbel is a word-golf game: guess each hole's word in as few strokes as you can. ")
            .Append("Get the game, start it once, then open this invitation again and press the button above. ")
            .Append("The game asks you before it joins a tournament on ").Append(Html(host)).Append(".</p>");
        return Page(200, "Quorbel tournament invitation", body.ToString());
    }

    static string Html(string text) => HtmlEncoder.Default.Encode(text);

    static PageResult Page(int status, string title, string body)
    {
        string html = "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
            "<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">" +
            "<title>" + Html(title) + "</title><style>" +
            "body{font-family:sans-serif;background:#22313f;color:#fff;margin:0;padding:2em;text-align:center}" +
            "main{max-width:34em;margin:auto;background:#fff;color:#22313f;border-radius:1em;padding:2em}" +
            ".button{display:inline-block;background:#3c8d5a;color:#fff;padding:.8em 2em;border-radius:.6em;text-decoration:none;font-weight:bold}" +
            "</style></head><body><main>" + body + "</main></body></html>";
        return new PageResult(status, html);
    }

    /// <summary>The page with headers that keep any script or outside content out of it.</summary>
    sealed class PageResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; base-uri 'none'; form-action 'none'";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers["Referrer-Policy"] = "no-referrer";
            return http.Response.WriteAsync(html, Encoding.UTF8);
        }
    }
}
