using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using DravikCity.CoreSdk;

namespace DravikCity.Social;

/// <summary>
/// The HS256 token of the report page and the chat address: header, claims ("sub", "iss", "iat", "exp" and, when
/// known, "social_id") and signature, each base64url without padding, keyed with the game secret.
/// </summary>
public static class JwtHelper
{
    /// <summary>360 days.</summary>
    public const long LifetimeSeconds = 31_104_000;

    public const string Algorithm = "HS256";
    public const string TokenType = "JWT";

    /// <summary>
    /// A token issued now. Values are written as JSON strings, so an id holding a quote or a backslash stays one
    /// claim; an absent user or game id is written as the empty text.
    /// </summary>
    public static string GenerateJwtToken(string? userId, string? gameId, string? gameSecret, string? socialId = null)
    {
        var header = new StringBuilder();
        BeginObject(header);
        AddText(header, "alg", Algorithm);
        AddText(header, "typ", TokenType);
        EndObject(header);

        // Whole seconds, truncated; 64-bit so the claims keep counting past 2038.
        var iat = Utils.Timestamp / 1000;
        var claims = new StringBuilder();
        BeginObject(claims);
        AddText(claims, "sub", userId ?? "");
        AddText(claims, "iss", gameId ?? "");
        AddNumber(claims, "iat", iat);
        AddNumber(claims, "exp", iat + LifetimeSeconds);
        if (!string.IsNullOrEmpty(socialId))
        {
            AddText(claims, "social_id", socialId);
        }

        EndObject(claims);

        var unsigned = Base64UrlEncode(header.ToString()) + "." + Base64UrlEncode(claims.ToString());
        return unsigned + "." + CreateSignature(unsigned, gameSecret ?? "");
    }

    /// <summary>Base64url of the HMAC-SHA256 of the input, keyed with the secret (both as UTF-8).</summary>
    public static string CreateSignature(string input, string secret) =>
        Base64UrlEncode(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(input)));

    public static string Base64UrlEncode(string text) => Base64UrlEncode(Encoding.UTF8.GetBytes(text));

    public static string Base64UrlEncode(byte[] bytes) => Base64Url.EncodeToString(bytes);

    /// <summary>
    /// Writes a JSON string escaping only what JSON requires (quote, backslash, control characters). The library
    /// encoders escape more (HTML characters, non-ASCII, DEL), which would change the bytes, and so the signature,
    /// of tokens for ordinary ids.
    /// </summary>
    internal static void AppendJsonString(StringBuilder json, string value)
    {
        json.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"':
                    json.Append("\\\"");
                    break;
                case '\\':
                    json.Append("\\\\");
                    break;
                case '\n':
                    json.Append("\\n");
                    break;
                case '\r':
                    json.Append("\\r");
                    break;
                case '\t':
                    json.Append("\\t");
                    break;
                case '\b':
                    json.Append("\\b");
                    break;
                case '\f':
                    json.Append("\\f");
                    break;
                case < ' ':
                    json.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
                default:
                    json.Append(c);
                    break;
            }
        }

        json.Append('"');
    }

    private static void BeginObject(StringBuilder json) => json.Append('{');

    private static void EndObject(StringBuilder json) => json.Append('}');

    private static void AddText(StringBuilder json, string key, string value)
    {
        AddKey(json, key);
        AppendJsonString(json, value);
    }

    private static void AddNumber(StringBuilder json, string key, long value)
    {
        AddKey(json, key);
        json.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    private static void AddKey(StringBuilder json, string key)
    {
        if (json.Length > 1)
        {
            json.Append(',');
        }

        AppendJsonString(json, key);
        json.Append(':');
    }
}
