using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Vireline.Content.Serving;

/// <summary>The secret that keeps a private content server to the process that started it.</summary>
public static class ContentSecret
{
    /// <summary>A new secret: 128 random bits as 32 lower-case hexadecimal characters (safe as a path segment).</summary>
    public static string Create() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>True when <paramref name="given"/> is <paramref name="secret"/>, compared in constant time.</summary>
    public static bool Matches(ReadOnlySpan<char> given, string secret) =>
        CryptographicOperations.FixedTimeEquals(MemoryMarshal.AsBytes(given), MemoryMarshal.AsBytes(secret.AsSpan()));
}
