using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace ObrixSocial.Chat.Util;

/// <summary>
/// Builds the compact HS256 JSON Web Token that identifies the player to the chat server and the
/// report page. It writes its own JSON (two flat objects) and needs no JSON library.
/// </summary>
public static class JwtHelper
{
    /// <summary>360 days of 86,400 seconds.</summary>
    public const int LifetimeSeconds = 31104000;

    /// <summary>
    /// The token "header.claims.signature": claims sub (the SDK user id), iss (the game id),
    /// iat, exp = iat + 360 days, and social_id last when one is given; signed with the UTF-8
    /// bytes of the game secret.
    /// </summary>
    public static string GenerateJwtToken(string obrixId, string gameId, string gameSecret, string? socialId = null)
    {
        var header = new List<KeyValuePair<string, string>>
        {
            new("alg", "HS256"),
            new("typ", "JWT"),
        };
        // One reading of the clock, so iat and exp belong to the same instant; 64-bit, so the
        // expiry of a token made in the last year before 2038 does not wrap to a past time.
        long iat = (long)(SocialClock.UtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        long exp = iat + LifetimeSeconds;
        var claims = new List<KeyValuePair<string, object>>
        {
            new("sub", obrixId ?? ""),
            new("iss", gameId ?? ""),
            new("iat", iat),
            new("exp", exp),
        };
        if (!string.IsNullOrEmpty(socialId)) claims.Add(new("social_id", socialId));

        var headerSegment = Base64UrlEncode(SerializeJson(header));
        var claimsSegment = Base64UrlEncode(SerializeJson(claims));
        var signingInput = headerSegment + "." + claimsSegment;
        return signingInput + "." + CreateSignature(signingInput, gameSecret ?? "");
    }

    static string SerializeJson(List<KeyValuePair<string, string>> members)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in members)
        {
            if (sb.Length > 1) sb.Append(',');
            AppendString(sb, key);
            sb.Append(':');
            AppendString(sb, value);
        }
        return sb.Append('}').ToString();
    }

    static string SerializeJson(List<KeyValuePair<string, object>> members)
    {
        var sb = new StringBuilder("{");
        foreach (var (key, value) in members)
        {
            if (sb.Length > 1) sb.Append(',');
            AppendString(sb, key);
            sb.Append(':');
            if (value is string text) AppendString(sb, text);
            else sb.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
        }
        return sb.Append('}').ToString();
    }

    // A JSON string with its quotes, backslashes and control characters escaped: a value can
    // never close its string and add a claim of its own.
    static void AppendString(StringBuilder sb, string value)
    {
        sb.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    static string Base64UrlEncode(string text) => Base64UrlEncode(Encoding.UTF8.GetBytes(text));

    static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');

    static string CreateSignature(string input, string secret)
    {
        using var hmac = new HMACSHA256(Encoding.UTF8.GetBytes(secret));
        return Base64UrlEncode(hmac.ComputeHash(Encoding.UTF8.GetBytes(input)));
    }
}
