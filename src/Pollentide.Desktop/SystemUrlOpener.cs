using System.Diagnostics;
using Pollentide.Engine;

namespace Pollentide.Desktop;

/// <summary>
/// Opens an address with the platform's opener, started directly with the address as one argument, so no
/// shell ever reads it. Only http and https are passed on.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(Uri address)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"only http and https addresses are opened, not '{address.Scheme}'");
        var psi = StartInfo(address);
        using var p = Process.Start(psi);
    }

    /// <summary>The process to start for an address on this platform.</summary>
    public static ProcessStartInfo StartInfo(Uri address)
    {
        string file = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(address.AbsoluteUri);
        return psi;
    }
}
