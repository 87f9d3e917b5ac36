using System.Net;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Where the game talks to its maker's web host. The host is a setting (<see cref="ChiaveHost"/>, a base
/// address such as "https://example.org"); the game ships none, and with none set nothing is sent anywhere.
/// Only HTTPS leaves the machine: plain HTTP is accepted for loopback addresses alone (local testing).
/// </summary>
public static class IndirizziWeb
{
    /// <summary>Settings key (string) holding the base address of the maker's web host.</summary>
    public const string ChiaveHost = "WebHost";
    public const string PercorsoSuggerimenti = "/Calmora/SuggerimentiCalmora.php";
    public const string PercorsoTestConnessione = "/Games/ConnectionTest.txt";

    /// <summary>The configured base address without a trailing "/", or null when none is set.</summary>
    public static string? Host(Engine engine)
    {
        var s = engine.Settings.GetString(ChiaveHost, "").Trim();
        while (s.EndsWith('/')) s = s[..^1];
        return s.Length == 0 ? null : s;
    }

    /// <summary>The suggestion endpoint on the configured host, or null.</summary>
    public static string? Suggerimenti(Engine engine) => Host(engine) is { } h ? h + PercorsoSuggerimenti : null;

    /// <summary>The default address of the connectivity probe on the configured host, or null.</summary>
    public static string? TestConnessione(Engine engine) => Host(engine) is { } h ? h + PercorsoTestConnessione : null;

    /// <summary>True for an absolute https address, or an http one whose host is the loopback interface.</summary>
    public static bool Consentito(string? url, out string motivo)
    {
        motivo = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
        {
            motivo = $"indirizzo non valido \"{url}\"";
            return false;
        }
        if (uri.UserInfo.Length > 0)
        {
            motivo = $"indirizzo con credenziali rifiutato \"{uri.Host}\"";
            return false;
        }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return true;
        motivo = uri.Scheme == Uri.UriSchemeHttp
            ? $"HTTP in chiaro solo verso questo computer, non verso {uri.Host}"
            : $"schema \"{uri.Scheme}\" non ammesso";
        return false;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.Host.Trim('[', ']');
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
