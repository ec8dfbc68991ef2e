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
        var plain = Encoding.UTF8.GetBytes((text ?? "").ToLowerInvariant());
        using var des = DES.Create();
        des.Key = settings.TokenKey;
        return Convert.ToBase64String(des.EncryptCbc(plain, settings.TokenIv, PaddingMode.PKCS7));
    }
}
