using System.Numerics;
using System.Reflection;

namespace Calmora.Platform;

public enum SystemLanguage
{
    Unknown, English, Italian, French, German, Spanish, Portuguese, Dutch, Polish, Russian, Turkish, Arabic,
    Japanese, Korean, Chinese, ChineseSimplified, ChineseTraditional,
}

/// <summary>
/// What the phone offers besides input, on a desktop: vibration (a short jitter of the picture and a gamepad
/// rumble), platform facts, quitting, opening links, sharing a picture, the cache folder and HTTP.
/// </summary>
public sealed class DeviceServices : EngineSystem
{
    private readonly Random random;
    private float jitterLeft, jitterTotal, jitterAmplitude;
    private HttpService? http;

    public DeviceServices(Engine engine) : base(engine)
    {
        random = new Random(unchecked(engine.Random.Seed * 17 + 3));
        Launcher = engine.Host == HostKind.Window ? new SystemLinkLauncher() : new RecordingLinkLauncher();
        Language = ParseLanguage(FirstLocale());
        AppVersion = DefaultVersion();
        CacheFolder = DefaultCacheFolder();
        PicturesFolder = DefaultPicturesFolder();
        _ = engine.Input; // vibration rumbles through the input devices; make sure they poll from the start
    }

    /// <summary>Just after input, so HTTP completions and the picture jitter are ready before game code runs.</summary>
    public override int Order => -9_000;

    // ---------------------------------------------------------------- vibration

    /// <summary>
    /// Vibrates for <paramref name="milliseconds"/>: traced, a subtle jitter of the picture and a rumble of a
    /// connected gamepad. Whether to vibrate at all (the player's setting) is the game's decision.
    /// </summary>
    public void Vibrate(int milliseconds)
    {
        Engine.Trace.Vibrate(milliseconds);
        if (milliseconds <= 0) return;
        float seconds = Math.Clamp(milliseconds, 1, 1000) / 1000f;
        // Phone buzzes of a few ms are felt, not seen: stretch the jitter so it reads, keep it small.
        float duration = Math.Max(seconds, 0.06f);
        jitterAmplitude = Math.Max(jitterLeft > 0 ? jitterAmplitude : 0, Math.Clamp(1f + milliseconds * 0.06f, 1f, 3f));
        jitterLeft = Math.Max(jitterLeft, duration);
        jitterTotal = Math.Max(jitterLeft, 1e-3f);
        Engine.Input.Rumble(Math.Clamp(0.25f + milliseconds / 60f, 0.25f, 0.7f), Math.Max(seconds, 0.04f));
    }

    /// <summary>Pixels the cameras add to their picture this frame (zero when nothing vibrates).</summary>
    public Vector2 ScreenShakeOffset { get; private set; }
    public bool IsVibrating => jitterLeft > 0;

    // ---------------------------------------------------------------- facts

    public string Platform => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop";
    public bool IsMobile => false;
    /// <summary>The system language, from the locale (LC_ALL, LC_MESSAGES, LANG); settable for tests.</summary>
    public SystemLanguage Language { get; set; }
    public string AppVersion { get; set; }
    public ScreenInfo Screen => Engine.Screen;
    /// <summary>Keep the screen awake (phones dim after a while; the desktop has nothing to do).</summary>
    public bool KeepScreenOn { get; set; }

    public void Quit() => Engine.Quit();

    // ---------------------------------------------------------------- links

    /// <summary>Starts the system opener; headless runs record instead. Replaceable for tests.</summary>
    public ILinkLauncher Launcher { get; set; }

    /// <summary>
    /// Opens http and https links with the system opener (the link as one argument, never a shell). The store
    /// link is logged and refused on the desktop; anything else is refused with a warning. Every request is traced.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        var text = url ?? "";
        switch (LinkPolicy.Check(text))
        {
            case LinkVerdict.StoreLink:
                Engine.Log.Info($"OpenURL: link allo store, non disponibile sul desktop: {text}");
                Engine.Trace.Link(text, false);
                return false;
            case LinkVerdict.Refused:
                Engine.Log.Warning($"OpenURL: link rifiutato: \"{Printable(text)}\"");
                Engine.Trace.Link(text, false);
                return false;
        }
        bool ok = Launcher.Launch(text);
        if (ok) Engine.Log.Info($"OpenURL: apro {text}");
        else Engine.Log.Warning($"OpenURL: non riesco ad aprire {text}");
        Engine.Trace.Link(text, ok);
        return ok;
    }

    private static string Printable(string s)
    {
        var clean = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 200 ? clean[..200] + "…" : clean;
    }

    // ---------------------------------------------------------------- files and sharing

    /// <summary>$XDG_CACHE_HOME/calmora (or ~/.cache/calmora); settable for tests.</summary>
    public string CacheFolder { get; set; }
    /// <summary>The user's pictures folder (XDG_PICTURES_DIR, user-dirs.dirs, or ~/Pictures); settable for tests.</summary>
    public string PicturesFolder { get; set; }
    public string? LastSharedPath { get; private set; }
    /// <summary>Raised with the saved file's path, for the shell to show.</summary>
    public event Action<string>? Shared;

    /// <summary>Writes a file in the cache folder (name only, no folders); its path, or null on failure.</summary>
    public string? WriteCacheFile(string fileName, ReadOnlySpan<byte> data)
    {
        var name = Path.GetFileName(fileName ?? "");
        if (name.Length == 0 || name is "." or "..")
        {
            Engine.Log.Error($"Cache: nome di file non valido \"{fileName}\"");
            return null;
        }
        try
        {
            Directory.CreateDirectory(CacheFolder);
            var path = Path.Combine(CacheFolder, name);
            WriteAtomically(path, data);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Cache: non riesco a scrivere {name}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Shares a picture: the desktop saves it as a PNG in the pictures folder (the cache folder when that fails) and reports the path.</summary>
    public string? Share(PixelImage picture, string? subject = null, string? text = null) =>
        Share(PngEncoder.Encode(picture), subject, text);

    public string? Share(byte[] png, string? subject = null, string? text = null)
    {
        if (png is null || !PngEncoder.LooksLikePng(png))
        {
            Engine.Log.Error("Share: l'immagine non è un PNG");
            return null;
        }
        var name = $"Calmora {DateTime.Now:yyyy-MM-dd HH.mm.ss}";
        string? path = TrySave(PicturesFolder, name, png, mustExist: true) ?? TrySave(CacheFolder, name, png, mustExist: false);
        if (path is null)
        {
            Engine.Log.Warning("Share: non riesco a salvare l'immagine");
            return null;
        }
        LastSharedPath = path;
        var about = string.Join(" — ", new[] { subject, text }.Where(s => !string.IsNullOrWhiteSpace(s)));
        Engine.Log.Info($"Share: immagine salvata in {path}" + (about.Length > 0 ? $" ({about})" : ""));
        Shared?.Invoke(path);
        return path;
    }

    private string? TrySave(string folder, string baseName, byte[] data, bool mustExist)
    {
        try
        {
            if (string.IsNullOrEmpty(folder)) return null;
            if (mustExist && !Directory.Exists(folder)) return null;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, baseName + ".png");
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, $"{baseName} ({i}).png");
            WriteAtomically(path, data);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning($"Share: non riesco a scrivere in {folder}: {ex.Message}");
            return null;
        }
    }

    private static void WriteAtomically(string path, ReadOnlySpan<byte> data)
    {
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp)) f.Write(data);
        File.Move(tmp, path, overwrite: true);
    }

    // ---------------------------------------------------------------- network

    public HttpService Http => http ??= new HttpService(Engine);

    // ---------------------------------------------------------------- frame

    protected internal override void PollInput()
    {
        http?.Deliver();
        float dt = Engine.Time.UnscaledDeltaTime;
        if (jitterLeft > 0)
        {
            float fade = Math.Clamp(jitterLeft / jitterTotal, 0f, 1f);
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float r = jitterAmplitude * fade * (0.5f + 0.5f * (float)random.NextDouble());
            ScreenShakeOffset = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            jitterLeft -= dt;
        }
        else ScreenShakeOffset = Vector2.Zero;
    }

    public override void Dispose() => http?.Dispose();

    // ---------------------------------------------------------------- defaults

    private static string? FirstLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(v)) return v;
        }
        return null;
    }

    /// <summary>"it_IT.UTF-8" → Italian, "zh_TW" → ChineseTraditional, "zh_Hans_CN" → ChineseSimplified.</summary>
    public static SystemLanguage ParseLanguage(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return SystemLanguage.Unknown;
        var s = locale.Trim();
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        var parts = s.Split('_', '-');
        var lang = parts[0].ToLowerInvariant();
        var rest = parts.Skip(1).Select(p => p.ToLowerInvariant()).ToArray();
        return lang switch
        {
            "en" => SystemLanguage.English, "it" => SystemLanguage.Italian, "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German, "es" => SystemLanguage.Spanish, "pt" => SystemLanguage.Portuguese,
            "nl" => SystemLanguage.Dutch, "pl" => SystemLanguage.Polish, "ru" => SystemLanguage.Russian,
            "tr" => SystemLanguage.Turkish, "ar" => SystemLanguage.Arabic, "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "zh" when rest.Any(r => r is "hant" or "tw" or "hk" or "mo") => SystemLanguage.ChineseTraditional,
            "zh" when rest.Any(r => r is "hans" or "cn" or "sg") => SystemLanguage.ChineseSimplified,
            "zh" => SystemLanguage.Chinese,
            _ => SystemLanguage.Unknown,
        };
    }

    private static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) { int plus = info.IndexOf('+'); return plus > 0 ? info[..plus] : info; }
        var v = asm?.GetName().Version;
        return v is null ? "1.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static string Home() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static string DefaultCacheFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(Home(), ".cache");
        return Path.Combine(root, "calmora");
    }

    public static string DefaultPicturesFolder()
    {
        var env = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Path.IsPathRooted(env)) return env;
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var dirs = Path.Combine(!string.IsNullOrWhiteSpace(config) ? config : Path.Combine(Home(), ".config"), "user-dirs.dirs");
            if (File.Exists(dirs))
            {
                foreach (var line in File.ReadLines(dirs))
                {
                    var t = line.Trim();
                    if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                    var value = t["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", Home());
                    if (Path.IsPathRooted(value)) return value;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return Path.Combine(Home(), "Pictures");
    }
}

public static class DeviceEngineExtensions
{
    extension(Engine e)
    {
        /// <summary>Vibration, links, sharing, files, HTTP and platform facts.</summary>
        public DeviceServices Device => e.GetSystem<DeviceServices>();
    }
}
