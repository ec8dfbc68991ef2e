using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Quorbel;

/// <summary>
/// The request token every request carries and the service checks: the token text in lower case, its
/// UTF-8 bytes encrypted with DES in CBC mode and PKCS #7 padding under an 8-byte key and vector, in
/// Base64. A new cipher is made for every call. The key and vector are given as 8 characters or 16
/// hexadecimal digits; neither is ever written to a log.
/// </summary>
public static class WireToken
{
    /// <summary>The environment variables both ends read the key and the vector from.</summary>
    public const string KeyVariable = "QUORBEL_TOKEN_KEY", IvVariable = "QUORBEL_TOKEN_IV";

    public const string DefaultKey = "qB7#rT2!";
    public const string DefaultIv = "gL4$wN9&";

    /// <summary>The token of <paramref name="text"/> under the given 8-byte key and vector.</summary>
    public static string Create(string text, byte[] key, byte[] iv) =>
        Convert.ToBase64String(TokenCipher.Encrypt(Encoding.UTF8.GetBytes((text ?? "").ToLowerInvariant()), key, iv));

    /// <summary>A key or vector: either 8 characters whose UTF-8 form is 8 bytes, or 16 hexadecimal digits.</summary>
    public static bool TryParseSecret(string? text, out byte[] bytes)
    {
        bytes = [];
        if (string.IsNullOrEmpty(text)) return false;
        var utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length == 8) bytes = utf8;
        else if (text.Length == 16 && text.All(Uri.IsHexDigit)) bytes = Convert.FromHexString(text);
        return bytes.Length == 8;
    }

    /// <summary>
    /// The key from the text of <see cref="KeyVariable"/>: the built-in one when none is set, or when the
    /// text is unusable or a weak DES key (reported through <paramref name="log"/> by name only).
    /// </summary>
    public static byte[] ReadKey(string? text, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var key = ReadSecret(text, KeyVariable, DefaultKey, log);
        // The built-in key is a sound one: only a key of the player's own is looked at (which keeps the
        // cryptography out of a start that sets none).
        if (string.IsNullOrEmpty(text) || !IsWeakKey(key)) return key;
        log($"{KeyVariable} is a weak DES key; using the built-in value");
        return Encoding.UTF8.GetBytes(DefaultKey);
    }

    /// <summary>The vector from the text of <see cref="IvVariable"/>: the built-in one when none is set or the text is unusable (reported by name only).</summary>
    public static byte[] ReadIv(string? text, Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        return ReadSecret(text, IvVariable, DefaultIv, log);
    }

    /// <summary>Whether an 8-byte key is one DES refuses (weak or semi-weak): no token can be made with it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
#pragma warning disable CA5351 // the key is for the request token's cipher, the one the tournament service checks
    public static bool IsWeakKey(byte[] key) => DES.IsWeakKey(key) || DES.IsSemiWeakKey(key);
#pragma warning restore CA5351

    /// <summary>8 bytes from a variable; the value itself never reaches the log.</summary>
    static byte[] ReadSecret(string? text, string name, string fallback, Action<string> log)
    {
        if (string.IsNullOrEmpty(text)) return Encoding.UTF8.GetBytes(fallback);
        if (TryParseSecret(text, out var bytes)) return bytes;
        log($"{name} must be 8 characters or 16 hexadecimal digits; using the built-in value");
        return Encoding.UTF8.GetBytes(fallback);
    }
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
