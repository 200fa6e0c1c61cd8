/*
 * Tests report pages, the signed tokens they carry, the exception types and the reset of static
 * state. ReportTests calls ReportManager and reads the addresses recorded by the fake browser and
 * web view, using TokenTests.Segment to decode the token's claims. TokenTests fixes
 * SocialClock.UtcNow so that tokens can be compared exactly. The last two classes need no host:
 * one checks which failures a catch of ObrixSocialException covers, the other that mutable statics
 * have reset hooks.
 */
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;
using ObrixSocial;
using ObrixSocial.Chat.Util;
using ObrixSocial.Core;
using ObrixSocial.Inbox;

namespace Knockforge.SocialTests;

public sealed class ReportTests : IDisposable
{
    readonly SocialHost _host = new(null, storage: false);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes everything after the 7 characters of "&amp;token=" up to the end, so the token must
    /// stay the last parameter. The middle of its three parts holds the claims; the signature is
    /// not checked here.
    /// </summary>
    static JObject Claims(string url)
    {
        var token = url[(url.IndexOf("&token=", StringComparison.Ordinal) + 7)..];
        return JObject.Parse(TokenTests.Segment(token.Split('.')[1]));
    }

    /// <summary>
    /// The token depends on the current time, so it is cut off before addresses are compared. An
    /// address without a token makes the range throw, which fails the test.
    /// </summary>
    static string WithoutToken(string url) => url[..url.IndexOf("&token=", StringComparison.Ordinal)];

    [Fact]
    public void Each_report_opens_its_page_with_escaped_values_and_a_token_naming_the_reporter()
    {
        Social.Instance.Internal.Player = new Player { socialId = "s-1" };
        ReportManager.ReportPlayer("a b&c");
        ReportManager.ReportTeam("team/7");
        // A missing channel leaves an empty channel parameter in the address instead of dropping
        // it.
        ReportManager.ReportMessage("m?1", null);

        var opened = _host.Browser.Opened;
        Assert.Equal(new[]
        {
            "http://report.test/report_server/report?target_social_id=a%20b%26c&type=player",
            "http://report.test/report_server/report?team_id=team%2F7&type=team",
            "http://report.test/report_server/report?message_id=m%3F1&channel=&type=message",
        }, opened.Select(WithoutToken));
        // sub is the user, iss the game, and social_id the player who reports, not the one being
        // reported.
        var claims = Claims(opened[0]);
        Assert.Equal((FakeSocialBackend.UserId, FakeSocialBackend.GameId, "s-1"),
            ((string?)claims["sub"], (string?)claims["iss"], (string?)claims["social_id"]));
        foreach (var e in new[] { "player_reported", "team_reported", "message_reported" })
            Assert.Contains(_host.Tagged("EVENT"), l => l.StartsWith("Event: " + e + ", Level: 0", StringComparison.Ordinal));
        Assert.DoesNotContain(_host.Logs.Lines(), l => l.Contains("token=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_report_before_the_player_is_known_carries_no_social_id()
    {
        ReportManager.ReportTeam("t1");
        // The claim is left out altogether, not sent empty.
        Assert.False(Claims(_host.Browser.Opened.Single()).ContainsKey("social_id"));
    }

    [Fact]
    public void With_both_switches_on_the_development_page_opens_in_the_web_view()
    {
        // Together the two switches change both the host of the page and the place where it opens.
        _host.Remote("obrix_report_dev_enabled", "true");
        _host.Remote("obrix_report_webview_enabled", "true");
        ReportManager.ReportMessage("m1", "team_5");
        Assert.Empty(_host.Browser.Opened);
        Assert.StartsWith("http://report-dev.test/report_server/report?message_id=m1&channel=team_5&type=message&token=",
            _host.WebView.Opened.Single());
    }

    /// <summary>
    /// Covers both kinds of missing id: the team case passes null, the other two an empty string.
    /// </summary>
    [Theory]
    [InlineData("player", "targetSocialId")]
    [InlineData("team", "targetTeamId")]
    [InlineData("message", "messageId")]
    public void A_report_without_an_id_sends_its_event_and_opens_nothing(string type, string idName)
    {
        switch (type)
        {
            case "player": ReportManager.ReportPlayer(""); break;
            case "team": ReportManager.ReportTeam(null!); break;
            default: ReportManager.ReportMessage("", "team_5"); break;
        }
        Assert.Empty(_host.Browser.Opened);
        Assert.Contains(idName + " is null or empty", _host.Tagged("ReportManager"));
        Assert.Contains(_host.Tagged("EVENT"), l => l.StartsWith("Event: " + type + "_report_null_id,", StringComparison.Ordinal));
    }
}

public sealed class TokenTests : IDisposable
{
    const string Secret = FakeSocialBackend.Secret;
    readonly SocialHost _host = new(null, storage: false);

    /// <summary>
    /// The clock stands 900 ms past a full second, and the expected iat of 1700000000 shows that
    /// the fraction is cut off, not rounded up.
    /// </summary>
    public TokenTests() => SocialClock.UtcNow = () => DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_900);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Decodes base64url text: restores the two swapped characters and the padding that tokens
    /// leave out. A length of 43 gets 4 - 3 = 1 sign, while a length of 40 gets none because of the
    /// outer remainder.
    /// </summary>
    internal static string Segment(string base64Url)
    {
        var s = base64Url.Replace('-', '+').Replace('_', '/');
        return Encoding.UTF8.GetString(Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '=')));
    }

    /// <summary>
    /// Claims are compared as text, so their order counts too. The expiry is iat plus 31104000
    /// seconds, which is 360 days. A null and an empty social id both leave the claim out.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"sub\":\"user-1\",\"iss\":\"game\",\"iat\":1700000000,\"exp\":1731104000}")]
    [InlineData("", "{\"sub\":\"user-1\",\"iss\":\"game\",\"iat\":1700000000,\"exp\":1731104000}")]
    [InlineData("s-1", "{\"sub\":\"user-1\",\"iss\":\"game\",\"iat\":1700000000,\"exp\":1731104000,\"social_id\":\"s-1\"}")]
    public void The_token_holds_its_claims_in_order_and_is_signed_with_the_secrets_bytes(string? socialId, string claims)
    {
        var token = JwtHelper.GenerateJwtToken("user-1", "game", Secret, socialId);
        var parts = token.Split('.');
        Assert.Equal(3, parts.Length);
        Assert.Equal("{\"alg\":\"HS256\",\"typ\":\"JWT\"}", Segment(parts[0]));
        Assert.Equal(claims, Segment(parts[1]));
        // Recomputes the signature independently: HMAC-SHA256 over the first two parts as encoded,
        // joined by a dot, with the secret's UTF-8 bytes as the key.
        var expected = Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Secret), Encoding.UTF8.GetBytes(parts[0] + "." + parts[1])))
            .Replace('+', '-').Replace('/', '_').TrimEnd('=');
        Assert.Equal(expected, parts[2]);
        // A 32-byte hash takes 44 base64 characters, one of them padding, which leaves 43.
        Assert.Equal(43, parts[2].Length);
        Assert.DoesNotContain(token, c => c is '+' or '/' or '=');
        Assert.Equal(token, JwtHelper.GenerateJwtToken("user-1", "game", Secret, socialId));
    }

    [Fact]
    public void A_token_made_in_the_last_year_before_2038_expires_after_it_rather_than_in_1901()
    {
        // Replaces the constructor's clock. Adding 360 days to this date passes 2147483647, the
        // largest 32-bit value, so an expiry computed in an int would turn negative.
        SocialClock.UtcNow = () => new DateTimeOffset(2037, 6, 1, 0, 0, 0, TimeSpan.Zero);
        var claims = JObject.Parse(Segment(JwtHelper.GenerateJwtToken("user-1", "game", Secret).Split('.')[1]));
        long iat = (long)claims["iat"]!, exp = (long)claims["exp"]!;
        Assert.Equal(new DateTimeOffset(2037, 6, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), iat);
        Assert.Equal(31104000, exp - iat);
        Assert.True(exp > int.MaxValue);
    }

    [Fact]
    public void A_quote_in_a_value_cannot_add_a_claim()
    {
        // Holds a quote, a backslash and a line break. Pasted unescaped into the JSON, it would
        // close its string and add an admin claim; escaped, it comes back unchanged under the five
        // expected names.
        const string hostile = "x\",\"admin\":true,\"s\":\"\\\n";
        var claims = JObject.Parse(Segment(JwtHelper.GenerateJwtToken(hostile, "game", Secret, hostile).Split('.')[1]));
        Assert.Equal(new[] { "sub", "iss", "iat", "exp", "social_id" }, claims.Properties().Select(p => p.Name));
        Assert.Equal(hostile, (string?)claims["social_id"]);
        Assert.Equal(hostile, (string?)claims["sub"]);
    }
}

public sealed class SocialExceptionTests
{
    [Fact]
    public void A_team_failure_from_a_message_alone_has_no_code_status_or_body()
    {
        var failure = new TeamOperationException("failed");
        Assert.Equal((0L, 0L, (string?)null), (failure.ErrorCode, failure.HttpStatus, failure.Body));
        var full = new TeamOperationException("failed", 4001, 400, "{}");
        Assert.Equal((4001L, 400L, "{}"), (full.ErrorCode, full.HttpStatus, full.Body));
    }

    [Fact]
    public void The_family_catches_team_and_connection_failures_but_not_the_inbox()
    {
        // Throws for real, so the test sees what a caller's catch clauses would see. The family
        // clause has to stand before the general one.
        static bool CaughtByFamily(Exception e)
        {
            try { throw e; }
            catch (ObrixSocialException) { return true; }
            catch (Exception) { return false; }
        }
        Assert.True(CaughtByFamily(new TeamOperationException("t")));
        Assert.True(CaughtByFamily(new ConnectionException("c", new IOException())));
        Assert.True(CaughtByFamily(new ChatOperationException("c")));
        // Code that calls InboxService therefore needs a catch of its own for inbox failures.
        Assert.False(CaughtByFamily(new InboxOperationException("i")));
    }
}

public sealed class SocialStaticsTests
{
    [Fact]
    public void Every_social_class_with_a_mutable_static_has_a_reset_hook_the_kit_calls()
    {
        var assembly = typeof(Social).Assembly;
        // Makes sure the kit's own list includes this assembly; the next check passes the assembly
        // in directly and would not notice its absence.
        Assert.Contains(assembly, StaticResets.ProductAssemblies());
        Assert.Empty(StaticResets.Unreset([assembly]));
    }
}
