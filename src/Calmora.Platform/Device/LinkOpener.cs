using System.Diagnostics;

namespace Calmora.Platform;

public enum LinkVerdict { Open, StoreLink, Refused }

/// <summary>Starts the system's opener for a checked link; headless runs only record what they would open.</summary>
public interface ILinkLauncher
{
    /// <summary>False when the opener could not be started.</summary>
    bool Launch(string url);
}

/// <summary>The desktop's opener (xdg-open), started directly with the link as its one argument: never a shell.</summary>
internal sealed class SystemLinkLauncher : ILinkLauncher
{
    public bool Launch(string url)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(url);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        try
        {
            using var p = Process.Start(psi);
            if (p is null) return false;
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }
}

/// <summary>Keeps the links a headless run would have opened.</summary>
public sealed class RecordingLinkLauncher : ILinkLauncher
{
    public List<string> Launched { get; } = new();
    public bool Launch(string url) { Launched.Add(url); return true; }
}

public static class LinkPolicy
{
    public const string StoreScheme = "market";

    /// <summary>
    /// Only well-formed http and https links (with a host) are opened, and the store scheme is recognised;
    /// anything else, and anything with spaces, quotes or other characters a URI cannot hold, is refused.
    /// </summary>
    public static LinkVerdict Check(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 4096) return LinkVerdict.Refused;
        foreach (char c in url)
            if (!IsUriChar(c)) return LinkVerdict.Refused;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return LinkVerdict.Refused;
        var scheme = uri.Scheme.ToLowerInvariant();
        if (scheme == StoreScheme) return LinkVerdict.StoreLink;
        if (scheme is not ("http" or "https")) return LinkVerdict.Refused;
        if (string.IsNullOrEmpty(uri.Host) || !url.StartsWith(scheme + "://", StringComparison.OrdinalIgnoreCase)) return LinkVerdict.Refused;
        if (uri.UserInfo.Length > 0) return LinkVerdict.Refused; // "https://good.example@evil.example" tricks
        return LinkVerdict.Open;
    }

    // RFC 3986 characters plus '%', less the few that only ever matter to a shell ($ ' ;): a link that needs
    // them can percent-encode them.
    private static bool IsUriChar(char c) =>
        char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' or ':' or '/' or '?' or '#' or '[' or ']' or '@'
            or '!' or '&' or '(' or ')' or '*' or '+' or ',' or '=' or '%';
}
