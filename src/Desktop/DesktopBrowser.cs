using System.ComponentModel;
using System.Diagnostics;
using DravikCity.CoreSdk;

namespace DravikCity.Desktop;

/// <summary>
/// The desktop's web view: there is no in-app one, so pages open in the system browser. Only absolute http and
/// https addresses are handed over, as one argument of the platform's opener started without a shell, so no part
/// of an address can become a command, an option or a local file to run.
/// </summary>
public sealed class DesktopBrowser : IWebViewProvider
{
    public const string Tag = "Desktop";
    public const string RefusedAddress = "Only absolute http and https addresses open in the browser";
    public const string StartFailed = "Could not start the system browser: ";

    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener; the default starts a process and disposes its handle.</param>
    public DesktopBrowser(Func<ProcessStartInfo, bool>? start = null) => _start = start ?? StartProcess;

    /// <summary>Makes this the core's web view and system browser.</summary>
    public static void Install()
    {
        var browser = new DesktopBrowser();
        QuorvaneWebView.Provider = browser;
        QuorvaneWebView.SystemBrowser = url => browser.OpenAddress(url);
    }

    /// <summary>Opens the page; the browser reports no closing, so the game gets its view back at once.</summary>
    public void Open(string url, Action? onClosed, bool forceLightToolbar, bool showSpinnerWhileLoading)
    {
        OpenAddress(url);
        onClosed?.Invoke();
    }

    /// <summary>Whether the address was handed to the browser. The address itself is never logged: it may carry a token.</summary>
    public bool OpenAddress(string? url)
    {
        if (!TryWebAddress(url, out var address))
        {
            QuorvaneLog.LogError(Tag, RefusedAddress, false);
            return false;
        }

        try
        {
            return _start(StartInfoFor(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS()));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            QuorvaneLog.LogError(Tag, StartFailed + e.Message, false);
            return false;
        }
    }

    internal static bool TryWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            return false;
        }

        address = parsed;
        return true;
    }

    /// <summary>The platform's opener with the address as its only argument, outside any shell.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri address, bool windows, bool mac)
    {
        var info = windows
            ? new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler" } }
            : new ProcessStartInfo(mac ? "open" : "xdg-open");
        info.ArgumentList.Add(address.AbsoluteUri);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        return info;
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
