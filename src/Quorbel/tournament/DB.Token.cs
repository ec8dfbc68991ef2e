using System.Security.Cryptography;
using System.Text;

namespace Quorbel;

public static partial class DB
{
    /// <summary>
    /// The request token of a token text: the text in lower case, its UTF-8 bytes encrypted with DES
    /// in CBC mode and PKCS #7 padding under the configured key and vector, in Base64. A new cipher is
    /// made for every call.
    /// </summary>
    public static string CreatePassWord(string text)
    {
        var settings = ServiceSettings.Current;
        return CreatePassWord(text, settings.TokenKey, settings.TokenIv);
    }

    /// <summary>The request token of a token text under the given 8-byte key and vector (the service checks with it).</summary>
    public static string CreatePassWord(string text, byte[] key, byte[] iv)
    {
        var plain = Encoding.UTF8.GetBytes((text ?? "").ToLowerInvariant());
#pragma warning disable CA5351 // the request token's cipher is the one the tournament service checks
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        return Convert.ToBase64String(des.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }
}
