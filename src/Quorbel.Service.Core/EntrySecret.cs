using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quorbel.Service;

/// <summary>
/// The secret that proves a score report comes from the player who joined: made at the join (32
/// random bytes, base64url without padding), given to that player alone in the join reply's
/// <see cref="Header"/>, and kept by the service only as its SHA-256. The request token cannot prove
/// this: it is the entry's number enciphered with a key that every game carries.
/// </summary>
public static class EntrySecret
{
    public const string Header = "Entry-Secret";
    public const string Rule = "entry-secret";

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>The form kept with the entry: SHA-256 of the secret's text, lower-case hexadecimal.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// Refuses (403) a report for an entry that has a secret when <paramref name="presented"/> is
    /// missing or another one; an entry made without a secret takes its reports as before. The
    /// hashes are compared in fixed time.
    /// </summary>
    public static void Require(EntryRow entry, string? presented)
    {
        if (entry.SecretHash is null) return;
        if (presented is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Hash(presented)), Encoding.ASCII.GetBytes(entry.SecretHash)))
            return;
        throw Refusal();
    }

    /// <summary>The refusal of a report that does not carry its entry's secret.</summary>
    public static RefusalException Refusal() =>
        new(403, "The report does not carry this entry's secret.", Rule, "Only the player who joined can report this entry");

    /// <summary>The request's secret: its one Entry-Secret header, else null.</summary>
    public static string? Of(HttpRequest request)
    {
        var values = request.Headers[Header];
        return values.Count == 1 ? values[0] : null;
    }
}

/// <summary>The join's reply: the entry's number as plain text, as before, and its secret in a header that no cache keeps.</summary>
sealed class EntryMade(int id, string secret) : IResult
{
    public Task ExecuteAsync(HttpContext http)
    {
        http.Response.Headers[EntrySecret.Header] = secret;
        http.Response.Headers.CacheControl = "no-store";
        return TypedResults.Text(id.ToString(CultureInfo.InvariantCulture), "text/plain").ExecuteAsync(http);
    }
}
