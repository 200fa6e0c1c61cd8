using System.Diagnostics;
using Knockforge.Engine;

namespace Knockforge.Platform.Tests;

public sealed class UrlOpenerTests : IDisposable
{
    readonly LogCapture _log = new();
    readonly List<ProcessStartInfo> _started = new();

    public void Dispose() => _log.Dispose();

    DesktopUrlOpener Opener(string? openerPath = "/usr/bin/xdg-open", bool starts = true) =>
        new("browser", _ => openerPath, info => { _started.Add(info); return starts; });

    string LogText() => string.Join("\n", _log.Lines());

    [Theory]
    [InlineData("https://example.com/privacy")]
    [InlineData("http://127.0.0.1:8080/report?id=1")]
    [InlineData("https://example.com/search?q=$(reboot);rm%20-rf&x=`id`")]
    public void A_web_page_goes_to_the_opener_as_one_argument_without_a_shell(string url)
    {
        Assert.True(Opener().Open(url));
        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/xdg-open", info.FileName);
        Assert.Equal(new[] { new Uri(url).AbsoluteUri }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData("--help")]
    [InlineData("-e https://example.com")]
    [InlineData("/bin/sh")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nrm")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_an_http_or_https_address_is_refused_and_never_started(string? url)
    {
        Assert.False(Opener().Open(url!));
        Assert.Empty(_started);
        Assert.Contains("only http and https addresses are opened", LogText());
    }

    [Fact]
    public void Without_an_opener_the_page_is_logged_and_not_opened()
    {
        Assert.False(Opener(openerPath: null).Open("https://example.com/"));
        Assert.Empty(_started);
        Assert.Contains("no system opener found", LogText());
    }

    [Fact]
    public void A_failing_opener_is_logged_and_reported()
    {
        var opener = new DesktopUrlOpener("browser", _ => "/usr/bin/xdg-open", _ => throw new System.ComponentModel.Win32Exception("denied"));
        Assert.False(opener.Open("https://example.com/"));
        Assert.Contains("opener failed", LogText());
    }

    [Fact]
    public void The_log_never_shows_the_query_of_an_address()
    {
        Opener().Open("https://social.example.com/report?token=eyJhbGciOi.secret#frag");
        Opener().Open("ftp://example.com/?token=also-secret");
        var text = LogText();
        Assert.Contains("https://social.example.com/report?…", text);
        Assert.DoesNotContain("secret", text);
    }

    [Theory]
    [InlineData("https://a.example/x?k=v", "https://a.example/x?…")]
    [InlineData("https://a.example/x", "https://a.example/x")]
    [InlineData("not a url at all", "not a url at all")]
    [InlineData(null, "<null>")]
    public void ForLog_keeps_scheme_host_and_path(string? url, string expected) =>
        Assert.Equal(expected, WebUrl.ForLog(url));
}
