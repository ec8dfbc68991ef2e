using System.Security.Cryptography;
using System.Text;

namespace Quorbel.Service.Tests;

/// <summary>The request token both ends make and check: DES-CBC of the lower-case text, in Base64, whichever cipher makes it.</summary>
public sealed class WireTokenTests
{
    // Worked out apart from .NET too (openssl enc -des-cbc with the legacy provider).
    [Theory]
    [InlineData("k3Y!9zQa", "iv#8byte", "0", "/Fkh4CrfKvc=")]
    [InlineData("k3Y!9zQa", "iv#8byte", "1234567", "WGBcQVJeswY=")]
    [InlineData("k3Y!9zQa", "iv#8byte", "12345678", "9aKSAANYdLKDZSYN6UhO6A==")] // a whole block of padding
    [InlineData("k3Y!9zQa", "iv#8byte", "-2147483648", "lco97GsTDQyHPWhrzzD29w==")]
    [InlineData("qB7#rT2!", "gL4$wN9&", "4711", "5rCGz8e3bq0=")]
    [InlineData("qB7#rT2!", "gL4$wN9&", "", "xSpZMaEzp1s=")]
    [InlineData("qB7#rT2!", "gL4$wN9&", "ÄBC straße", "7UBJ60AEOlDmZHj80m14GQ==")]
    public void The_system_and_the_managed_cipher_give_the_known_tokens(string key, string iv, string text, string token)
    {
        byte[] k = Encoding.UTF8.GetBytes(key), v = Encoding.UTF8.GetBytes(iv), plain = Encoding.UTF8.GetBytes(text.ToLowerInvariant());
        Assert.Equal(token, Convert.ToBase64String(TokenCipher.ManagedDes(plain, k, v)));
        Assert.Equal(token, Convert.ToBase64String(TokenCipher.SystemDes(plain, k, v)));
        Assert.Equal(token, WireToken.Create(text, k, v));
    }

    [Theory]
    [InlineData("0101010101010101", "6976233862797465", typeof(CryptographicException))] // a weak key
    [InlineData("01FE01FE01FE01FE", "6976233862797465", typeof(CryptographicException))] // a semi-weak one
    [InlineData("6B33592139", "6976233862797465", typeof(ArgumentException))]           // a short key
    [InlineData("6B33592139397A51", "69762338", typeof(ArgumentException))]             // a short vector
    public void Both_ciphers_refuse_what_DES_cannot_take(string keyHex, string ivHex, Type refusal)
    {
        byte[] k = Convert.FromHexString(keyHex), v = Convert.FromHexString(ivHex);
        Assert.IsType(refusal, Record.Exception(() => TokenCipher.ManagedDes([1], k, v)), exactMatch: false);
        Assert.IsType(refusal, Record.Exception(() => TokenCipher.SystemDes([1], k, v)), exactMatch: false);
    }
}
