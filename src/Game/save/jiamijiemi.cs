using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>
/// The string cipher of the save files: UTF-8, AES-256 in ECB mode with PKCS#7 padding, Base64. Saved files from
/// every build must stay readable, so none of these choices may change.
/// </summary>
#pragma warning disable CS8981 // kept lower-case: the game's name for its save cipher, called by it everywhere
public static class jiamijiemi
#pragma warning restore CS8981
{
    // Strict on the way back so that a wrong key that happens to leave valid padding still fails loudly.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The stored form of <paramref name="go"/> under the key string <paramref name="sky"/>.</summary>
    public static string jiami(string go, string sky)
    {
        using var aes = Create(sky);
        var cipher = aes.EncryptEcb(Encoding.UTF8.GetBytes(go ?? ""), PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>The plain text of the stored form <paramref name="go"/>; fails on text that is not Base64, a length
    /// that is not whole blocks, bad padding or bytes that are not UTF-8.</summary>
    public static string jiemi(string go, string sky)
    {
        var cipher = Convert.FromBase64String(go ?? throw new ArgumentNullException(nameof(go)));
        using var aes = Create(sky);
        var plain = aes.DecryptEcb(cipher, PaddingMode.PKCS7);
        return StrictUtf8.GetString(plain);
    }

    /// <summary>Bytes a key string must take in UTF-8.</summary>
    public const int KeyBytes = 32;

    /// <summary>Why <paramref name="sky"/> cannot be a key; null when it can.</summary>
    public static string? KeyProblem(string? sky)
    {
        int n = Encoding.UTF8.GetByteCount(sky ?? "");
        return n == KeyBytes ? null : $"a cipher key must be {KeyBytes} bytes in UTF-8, this one is {n}";
    }

    private static Aes Create(string? sky)
    {
        var key = Encoding.UTF8.GetBytes(sky ?? "");
        // The key must be AES-256; a shorter text would silently pick AES-128 or AES-192.
        if (key.Length != KeyBytes) throw new ArgumentException(KeyProblem(sky)!, nameof(sky)); // the length is wrong, so there is a problem to name
        var aes = Aes.Create();
        aes.Key = key;
        return aes;
    }
}
