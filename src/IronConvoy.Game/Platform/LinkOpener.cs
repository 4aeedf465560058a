using System.Diagnostics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>Opens an address with the system (the browser or the store).</summary>
public interface ILinkOpener
{
    void Open(string address);
}

/// <summary>
/// The desktop's opener: xdg-open, open or start, with the address as one argument and never through a shell, so an
/// address cannot smuggle in a command. Only absolute http and https addresses are opened.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    public void Open(string address)
    {
        if (!Links.IsOpenable(address) && !Links.IsLocalFolder(address))
        {
            Log.Write($"link not opened (only http and https addresses are): \"{address}\"");
            return;
        }
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // "start" is a command of cmd itself; rundll32's url handler takes the address as one argument instead.
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        start.ArgumentList.Add(address);
        try
        {
            using Process? p = Process.Start(start);
            Log.Write("opened " + address);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"could not open {address}: {e.Message}");
        }
    }
}

/// <summary>Where the game finds the current host's opener; tests put a recording one in place.</summary>
public static class Links
{
    public static ILinkOpener Opener
    {
        get => EngineHost.CurrentServices.GetOrAdd<ILinkOpener>(static () => new SystemLinkOpener());
        set => EngineHost.CurrentServices.Set(value);
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsOpenable(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    /// <summary>A <c>file:</c> address of a folder that exists on this machine (the data folder the settings open).</summary>
    public static bool IsLocalFolder(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.IsFile && !uri.IsUnc && Directory.Exists(uri.LocalPath);

    /// <summary>
    /// Shows <paramref name="folder"/> in the system's file manager, through the same opener as the links (its
    /// <c>file:</c> address as one argument). False, with a log line, when it is not an existing folder.
    /// </summary>
    public static bool OpenFolder(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Write($"folder not opened ({e.Message}): \"{folder}\"");
            return false;
        }
        if (!Directory.Exists(full))
        {
            Log.Write($"folder not opened (there is no such folder): \"{full}\"");
            return false;
        }
        Opener.Open(new Uri(full).AbsoluteUri);
        return true;
    }

    /// <summary>Opens <paramref name="address"/> when it is openable (else one log line); an empty one is skipped without a word (its button is hidden).</summary>
    public static void Open(string? address)
    {
        if (string.IsNullOrEmpty(address))
        {
            return;
        }
        if (!IsOpenable(address))
        {
            Log.Write($"link not opened (only http and https addresses are): \"{address}\"");
            return;
        }
        Opener.Open(address);
    }
}
