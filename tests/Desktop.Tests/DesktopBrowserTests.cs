/*
 * Checks which addresses DesktopBrowser passes to the system's opener, how the start command is
 * built and what is logged when nothing opens. Browser() injects an opener that records the start
 * info and reports success, and the constructor redirects console output to _lines. Tests then
 * inspect both lists. Log level, output and web view provider are static, so the state is reset
 * around each test.
 */
using System.ComponentModel;
using System.Diagnostics;
using DravikCity.CoreSdk;

namespace DravikCity.Desktop.Tests;

/// <summary>The opener is replaced in every test: no browser is ever started here.</summary>
[Collection("Statics")]
public sealed class DesktopBrowserTests : IDisposable
{
    private readonly List<ProcessStartInfo> _started = [];
    private readonly List<string> _lines = [];

    public DesktopBrowserTests()
    {
        CoreSdkStatics.Reset();
        QuorvaneLog.UpdateLogLevel(QuorvaneLogLevel.Debug);
        PlatformConsole.Output = (_, line) => _lines.Add(line);
    }

    public void Dispose() => CoreSdkStatics.Reset();

    private DesktopBrowser Browser() => new(info =>
    {
        _started.Add(info);
        return true;
    });

    [Theory]
    [InlineData("https://report.example/report?x=a+b&token=abc.def.ghi")]
    [InlineData("http://127.0.0.1:8080/page")]
    [InlineData("HTTPS://Example.org/")]
    public void An_absolute_web_address_goes_to_the_opener_as_its_only_argument_without_a_shell(string url)
    {
        Assert.True(Browser().OpenAddress(url));

        var info = Assert.Single(_started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(info.ArgumentList));
        Assert.Equal("", info.Arguments);
    }

    /// <summary>
    /// Being a well-formed address is not enough: the scheme must be http or https. Text that
    /// begins with an option is refused as a whole, even though a web address follows it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/usr/bin/gnome-calculator")]
    [InlineData("relative/page.html")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/file")]
    [InlineData("--help https://example.org")]
    [InlineData("smb://server/share")]
    public void Any_other_address_opens_nothing_and_is_logged_without_the_address(string? url)
    {
        Assert.False(Browser().OpenAddress(url));

        Assert.Empty(_started);
        var crumb = Assert.Single(_lines, l => l.StartsWith("<Desktop> ", StringComparison.Ordinal));
        // The line must equal the fixed refusal text, which leaves no room for the address.
        Assert.Equal("<Desktop> " + DesktopBrowser.RefusedAddress, crumb);
        if (!string.IsNullOrWhiteSpace(url))
        {
            Assert.DoesNotContain(url, crumb, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The platform is passed in as two flags, so the three commands can be checked on any machine.
    /// On Windows the handler name has to come before the address. The space in the path becomes
    /// %20.
    /// </summary>
    [Theory]
    [InlineData(false, false, "xdg-open", new string[0])]
    [InlineData(false, true, "open", new string[0])]
    [InlineData(true, false, "rundll32.exe", new[] { "url.dll,FileProtocolHandler" })]
    public void Each_platform_has_its_opener(bool windows, bool mac, string program, string[] leading)
    {
        var info = DesktopBrowser.StartInfoFor(new Uri("https://example.org/a b"), windows, mac);

        Assert.Equal(program, info.FileName);
        Assert.Equal([.. leading, "https://example.org/a%20b"], info.ArgumentList);
        Assert.False(info.UseShellExecute);
    }

    /// <summary>
    /// An exception from the opener must turn into a false result. The log line may carry details
    /// after the fixed text, hence the prefix check, but nothing from the address's query.
    /// </summary>
    [Fact]
    public void A_browser_that_cannot_start_is_logged_and_reported_as_not_opened()
    {
        var browser = new DesktopBrowser(_ => throw new Win32Exception(2, "No such file"));

        Assert.False(browser.OpenAddress("https://example.org/?token=secret"));

        var crumb = Assert.Single(_lines, l => l.StartsWith("<Desktop> ", StringComparison.Ordinal));
        Assert.StartsWith("<Desktop> " + DesktopBrowser.StartFailed, crumb, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", crumb, StringComparison.Ordinal);
    }

    /// <summary>
    /// An external browser gives no signal when its page is closed, so the close callback has to
    /// run once, before Open returns; otherwise a caller waiting for the view would stay waiting.
    /// </summary>
    [Fact]
    public void As_the_web_view_it_opens_the_page_and_hands_the_view_back_at_once()
    {
        var closed = 0;

        Browser().Open("https://example.org/", () => closed++, false, false);

        Assert.Single(_started);
        Assert.Equal(1, closed);
    }

    /// <summary>
    /// Creates and registers the browser without opening an address, so the real opener is not run.
    /// </summary>
    [Fact]
    public void Installing_makes_it_the_cores_web_view_and_system_browser()
    {
        DesktopBrowser.Install();

        Assert.IsType<DesktopBrowser>(QuorvaneWebView.Provider);
        Assert.NotNull(QuorvaneWebView.SystemBrowser);
    }
}
