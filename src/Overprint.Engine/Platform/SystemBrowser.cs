/*
 * Hands an address to the platform's own opener program as a separate process, without waiting for
 * it; a failed launch is logged, not thrown.
 */
using System.Diagnostics;
using Overprint.Engine.Core;

namespace Overprint.Engine.Platform;

/// <summary>Opens addresses in the desktop's web browser.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public static SystemBrowser Instance { get; } = new();

    /// <summary>
    /// The address must be absolute: AbsoluteUri throws InvalidOperationException for a relative
    /// one, which the catch lets through.
    /// </summary>
    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri); // one argument, never parsed by a shell
            // Disposing releases only the handle; the started program keeps running.
            using var process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Log.Error("Could not open {0} in a browser: {1}", address.AbsoluteUri, e.Message);
        }
    }
}
