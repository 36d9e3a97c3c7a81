using System.Security.Cryptography;
using System.Text;

namespace Vireline.Formats.Archives;

/// <summary>
/// The archive cipher: DES-CBC with PKCS#7 padding, key and IV from PBKDF2-HMAC-SHA1 (1000 iterations)
/// over the pass phrase, salted with the UTF-8 bytes of the pass phrase's MD5 check value.
/// </summary>
public static class ArchiveCipher
{
    /// <summary>PBKDF2 iteration count.</summary>
    public const int Iterations = 1000;

    /// <summary>Derives the 8-byte key and the 8-byte IV (one 16-byte derivation, read in sequence).</summary>
    public static (byte[] key, byte[] iv) DeriveKeyAndIv(string passPhrase)
    {
        ArgumentException.ThrowIfNullOrEmpty(passPhrase);
        var salt = Encoding.UTF8.GetBytes(MD5(passPhrase)!);
        var output = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), salt, Iterations, HashAlgorithmName.SHA1, 16);
        return (output[..8], output[8..16]);
    }

    /// <summary>The check value: lower-case hex MD5 of the UTF-8 bytes; null for a null or empty text.</summary>
    public static string? MD5(string? input)
    {
        if (string.IsNullOrEmpty(input)) return null;
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>Encrypts the UTF-8 bytes of the text and returns Base64 with padding.</summary>
    public static string Encrypt(string input, string passPhrase)
    {
        var (key, iv) = DeriveKeyAndIv(passPhrase);
        using var des = DES.Create();
        des.Key = key;
        var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(input), iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Decrypts Base64 cipher text; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> when it is not one.</summary>
    public static string Decrypt(string input, string passPhrase)
    {
        var (key, iv) = DeriveKeyAndIv(passPhrase);
        var cipher = Convert.FromBase64String(input);
        using var des = DES.Create();
        des.Key = key;
        var plain = des.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        return new UTF8Encoding(false, true).GetString(plain);
    }
}
