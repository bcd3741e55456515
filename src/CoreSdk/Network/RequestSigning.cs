using System.Security.Cryptography;
using System.Text;

namespace DravikCity.CoreSdk;

public static partial class Utils
{
    /// <summary>
    /// The signature of a request body: HMAC-SHA256 keyed with the UTF-8 bytes of the secret over the UTF-8 bytes of
    /// the data, as 64 lower-case hexadecimal digits. Neither the secret nor the result belongs in a log line.
    /// </summary>
    public static string SignString(string? data, string? secretKey) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey ?? ""), Encoding.UTF8.GetBytes(data ?? "")));
}
