using System.Security.Cryptography;
using System.Text;

namespace WordIdle.Collector;

/// <summary>
/// The SDK signs each request with HMAC-SHA256 over the exact body bytes, keyed with the UTF-8 bytes
/// of the app secret, and sends the MAC as 64 lower-case hexadecimal digits in "x-authorization".
/// </summary>
public static class RequestSignature
{
    public const string AuthorizationHeader = "x-authorization";
    public const string AppIdHeader = "x-app-id";

    /// <summary>The signature the SDK sends for <paramref name="body"/>.</summary>
    public static string Sign(ReadOnlySpan<byte> body, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), body));

    /// <summary>Constant-time check of a received signature. Only the SDK's exact form (lower-case hex) passes.</summary>
    public static bool Verify(ReadOnlySpan<byte> body, byte[] key, string? received)
    {
        Span<byte> expected = stackalloc byte[HMACSHA256.HashSizeInBytes * 2];
        // The length of a signature is public; only its content is compared in constant time.
        if (received is null || received.Length != expected.Length) return false;

        Span<byte> mac = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, body, mac);
        for (int i = 0; i < mac.Length; i++)
        {
            expected[2 * i] = HexDigit(mac[i] >> 4);
            expected[2 * i + 1] = HexDigit(mac[i] & 0xF);
        }

        Span<byte> got = stackalloc byte[expected.Length];
        for (int i = 0; i < got.Length; i++)
            got[i] = received[i] < 0x80 ? (byte)received[i] : (byte)0;
        return CryptographicOperations.FixedTimeEquals(expected, got);
    }

    private static byte HexDigit(int nibble) => (byte)(nibble < 10 ? '0' + nibble : 'a' + nibble - 10);
}
