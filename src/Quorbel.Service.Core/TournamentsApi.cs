using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Quorbel.Service;

/// <summary>
/// The six requests on one path, told apart by method and query keys:
/// <list type="table">
/// <item>POST ?meid=0: the offer (the public tournament open now); token of "0".</item>
/// <item>POST, no query: create a private tournament from an <c>otournament</c> body; token of "0".</item>
/// <item>GET ?tourneyid=N: tournament N; token of N.</item>
/// <item>POST ?tid=N: enter the player of the body in tournament N; the reply is the entry's number, its secret in the header Entry-Secret.</item>
/// <item>GET ?statid=S: the leaderboard of entry S's tournament, or of tournament S.</item>
/// <item>POST ?statid=S&amp;currenthole=H&amp;currentscore=C: entry S's progress, with S's secret in Entry-Secret; the reply is the leaderboard.</item>
/// </list>
/// Every refusal is a ProblemDetails reply with a 4xx status.
/// </summary>
public static class TournamentsApi
{
    public static IEndpointRouteBuilder MapTournamentsApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(TournamentRoute.Path, Post);
        app.MapGet(TournamentRoute.Path, Get);
        return app;
    }

    static async Task<IResult> Post(HttpContext http, TournamentDesk desk, StandbyReads reads, CancellationToken ct)
    {
        var q = http.Request.Query;
        try
        {
            if (q.Count == 0) return await desk.Create(Token(http, 0), await Body(http, desk), ClientKey.Of(http), ct);
            if (Keys(q, "meid"))
            {
                var token = Token(http, Number(q, "meid"));
                return await reads.ReadAsync(http, from => desk.Offer(token, from, ct), ct);
            }
            if (Keys(q, "tid"))
            {
                int tid = Number(q, "tid");
                var joined = await desk.Join(Token(http, tid), tid, await Body(http, desk), ClientKey.Of(http), ct);
                ServiceMetrics.Joined();
                return joined;
            }
            if (Keys(q, "statid", "currenthole", "currentscore"))
            {
                int statid = Number(q, "statid");
                var board = await desk.Report(Token(http, statid), statid, Number(q, "currenthole"), Number(q, "currentscore"), await Body(http, desk),
                    EntrySecret.Of(http.Request), ct);
                ServiceMetrics.Reported();
                return board;
            }
            return Refuse(400, "Unknown request", "unknown-request");
        }
        catch (RefusalException r)
        {
            return Refuse(http, r);
        }
    }

    static async Task<IResult> Get(HttpContext http, TournamentDesk desk, StandbyReads reads, CancellationToken ct)
    {
        var q = http.Request.Query;
        try
        {
            if (Keys(q, "tourneyid"))
            {
                int tid = Number(q, "tourneyid");
                var (token, body) = (Token(http, tid), await Body(http, desk));
                return await reads.ReadAsync(http, from => desk.Fetch(token, tid, body, from, ct), ct);
            }
            if (Keys(q, "statid"))
            {
                int statid = Number(q, "statid");
                var (token, body) = (Token(http, statid), await Body(http, desk));
                return await reads.ReadAsync(http, from => desk.Leaderboard(token, statid, body, from, ct), ct);
            }
            return Refuse(400, "Unknown request", "unknown-request");
        }
        catch (RefusalException r)
        {
            return Refuse(http, r);
        }
    }

    internal static ProblemHttpResult Refuse(int status, string detail, string rule)
    {
        ServiceMetrics.Refused(rule);
        return TypedResults.Problem(detail: detail, statusCode: status);
    }

    static string RuleOf(RefusalException r) => r.Rule.Length > 0 ? r.Rule : r.Status switch
    {
        400 => "malformed",
        401 => "token-missing",
        403 => "token",
        404 => "unknown-number",
        409 => "conflict",
        413 => "body-size",
        _ => "other",
    };

    /// <summary>A refusal as a problem: its rule under "rule" and as the title, and Retry-After when it has one.</summary>
    static ProblemHttpResult Refuse(HttpContext http, RefusalException r)
    {
        if (r.RetryAfterSeconds is int seconds) http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        if (r.Title is null) return Refuse(r.Status, r.Message, RuleOf(r));
        ServiceMetrics.Refused(r.Rule);
        return TypedResults.Problem(detail: r.Message, statusCode: r.Status, title: r.Title, extensions: new Dictionary<string, object?> { ["rule"] = r.Rule });
    }

    static bool Keys(IQueryCollection q, params string[] keys) => q.Count == keys.Length && keys.All(q.ContainsKey);

    /// <summary>A query value: one 32-bit integer in decimal digits, "-" when negative.</summary>
    static int Number(IQueryCollection q, string key)
    {
        var values = q[key];
        if (values.Count != 1 || !int.TryParse(values[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new RefusalException(400, $"\"{key}\" must be one 32-bit decimal number");
        return n;
    }

    /// <summary>The "token" header, to be checked against the number the request is about.</summary>
    static RequestToken Token(HttpContext http, int number)
    {
        var values = http.Request.Headers["token"];
        if (values.Count != 1 || string.IsNullOrEmpty(values[0])) throw new RefusalException(401, "The request has no token");
        return new RequestToken(values[0]!, number);
    }

    /// <summary>The whole body as UTF-8 text, refused beyond the configured size.</summary>
    static async Task<string> Body(HttpContext http, TournamentDesk desk)
    {
        int limit = desk.Options.MaxBodyBytes;
        if (http.Request.ContentLength > limit) throw new RefusalException(413, "The body is too large");
        var buffer = new byte[Math.Min(limit, 4096) + 1];
        using var kept = new MemoryStream();
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
            {
                if (kept.Length + n > limit) throw new RefusalException(413, "The body is too large");
                kept.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new RefusalException(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "The body could not be read");
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(kept.GetBuffer(), 0, (int)kept.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new RefusalException(400, "The body is not UTF-8");
        }
    }
}
