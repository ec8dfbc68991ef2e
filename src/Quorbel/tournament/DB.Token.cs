namespace Quorbel;

public static partial class DB
{
    /// <summary>The request token of a token text under the configured key and vector (see <see cref="WireToken"/>).</summary>
    public static string CreatePassWord(string text)
    {
        var settings = ServiceSettings.Current;
        return CreatePassWord(text, settings.TokenKey, settings.TokenIv);
    }

    /// <summary>The request token of a token text under the given 8-byte key and vector (the service checks with it).</summary>
    public static string CreatePassWord(string text, byte[] key, byte[] iv) => WireToken.Create(text, key, iv);
}
