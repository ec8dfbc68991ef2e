using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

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
    public static string CreatePassWord(string text, byte[] key, byte[] iv) =>
        Convert.ToBase64String(TokenCipher.Encrypt(Encoding.UTF8.GetBytes((text ?? "").ToLowerInvariant()), key, iv));
}

/// <summary>
/// DES-CBC with PKCS #7 padding: the system's cipher where it has one, otherwise the same cipher in
/// managed code (some system libraries no longer offer DES, Wine's among them). Both give the same bytes.
/// </summary>
static class TokenCipher
{
    static readonly byte[] ProbeKey = "qB7#rT2!"u8.ToArray(), ProbeIv = "gL4$wN9&"u8.ToArray();

    /// <summary>Whether the system offers DES, tried once with a known-good key.</summary>
    static readonly Lazy<bool> SystemHasDes = new(() =>
    {
        try { return SystemDes([0], ProbeKey, ProbeIv).Length == 8; }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException) { return false; }
    });

    public static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv) =>
        SystemHasDes.Value ? SystemDes(plain, key, iv) : ManagedDes(plain, key, iv);

    /// <summary>The system's DES.</summary>
    public static byte[] SystemDes(byte[] plain, byte[] key, byte[] iv)
    {
#pragma warning disable CA5351 // the request token's cipher is the one the tournament service checks
        using var des = DES.Create();
#pragma warning restore CA5351
        des.Key = key;
        return des.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    /// <summary>DES in managed code; it refuses what the system's refuses (a weak key, a key or vector not of 8 bytes).</summary>
    public static byte[] ManagedDes(byte[] plain, byte[] key, byte[] iv)
    {
        if (key.Length != 8) throw new ArgumentException("DES takes an 8-byte key", nameof(key));
        if (iv.Length != 8) throw new ArgumentException("DES takes an 8-byte vector", nameof(iv));
#pragma warning disable CA5351 // only the key check of the token's cipher
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key)) throw new CryptographicException("The key is a known weak DES key");
#pragma warning restore CA5351
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new DesEngine()), new Pkcs7Padding());
        cipher.Init(forEncryption: true, new ParametersWithIV(new KeyParameter(key), iv));
        return cipher.DoFinal(plain);
    }
}
