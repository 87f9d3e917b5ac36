/*
 * Keeps settings in three in-memory dictionaries, one per value type, with a JSON file as their
 * copy on disk. The constructor fills them once through Load; after that reads touch only memory.
 * Each setter or delete changes memory first and then calls Save, which rewrites the whole file
 * from the dictionaries. Forget keeps a key under one type at a time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Calmora.Platform;

/// <summary>
/// Persistent int, float and string values by key in one JSON file. Every change is written through at once
/// to a temporary file that is then renamed over the old one, so a crash never leaves half a file.
/// An unreadable file is moved aside, defaults are used and a warning is logged.
/// </summary>
public sealed class SettingsStore
{
    private readonly Log? log;
    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, string> strings = new();

    /// <param name="path">The file; null keeps everything in memory (tests).</param>
    public SettingsStore(string? path, Log? log = null)
    {
        Path = path;
        this.log = log;
        // Runs last because Load needs both Path and log.
        if (path is not null) Load();
    }

    public string? Path { get; }

    /// <summary>Where a corrupt file was moved, if that happened at load.</summary>
    public string? QuarantinedTo { get; private set; }

    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // An empty variable counts as unset. With XDG_CONFIG_HOME=/cfg the result is
        // /cfg/calmora/settings.json.
        var root = !string.IsNullOrEmpty(xdg) ? xdg
            : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(root, "calmora", "settings.json");
    }

    /// <summary>
    /// Ignores the type, so true does not mean that a given getter will find the key.
    /// </summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>
    /// Getters look only in their own type's table and never convert: after SetInt("a", 3),
    /// GetFloat("a", 1) returns 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Forget comes first because the key may be held under another type, whose old value would
    /// otherwise stay readable and be saved too.
    /// </summary>
    public void SetInt(string key, int value) { Forget(key); ints[key] = value; Save(); }
    public void SetFloat(string key, float value)
    {
        // JSON has no number for NaN or infinity, and serializing one throws an exception Save
        // does not catch. The previous value stays.
        if (!float.IsFinite(value)) { log?.Error($"Settings: valore non valido per \"{key}\""); return; }
        Forget(key); floats[key] = value; Save();
    }
    /// <summary>
    /// Null becomes "" because a JSON null would make the next Load reject the whole file.
    /// </summary>
    public void SetString(string key, string value) { Forget(key); strings[key] = value ?? ""; Save(); }

    public void DeleteKey(string key) { if (HasKey(key)) { Forget(key); Save(); } }

    public void DeleteAll() { ints.Clear(); floats.Clear(); strings.Clear(); Save(); }

    private void Forget(string key) { ints.Remove(key); floats.Remove(key); strings.Remove(key); }

    private void Load()
    {
        if (Path is null || !File.Exists(Path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(Path)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            // A missing section counts as empty, but one value of the wrong type, such as "x"
            // under int, throws and rejects the file.
            foreach (var (k, v) in root["int"] as JsonObject ?? new JsonObject()) ints[k] = v!.GetValue<int>();
            foreach (var (k, v) in root["float"] as JsonObject ?? new JsonObject()) floats[k] = v!.GetValue<float>();
            foreach (var (k, v) in root["string"] as JsonObject ?? new JsonObject()) strings[k] = v!.GetValue<string>();
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException
                                       or UnauthorizedAccessException or NullReferenceException)
        {
            // Sections read before the failure are already filled, so they are dropped too.
            ints.Clear(); floats.Clear(); strings.Clear();
            QuarantinedTo = $"{Path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmss}";
            try { File.Move(Path, QuarantinedTo, overwrite: true); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { QuarantinedTo = null; }
            log?.Warning($"Settings: file delle impostazioni illeggibile ({ex.Message}); " +
                         (QuarantinedTo is null ? "uso i valori predefiniti" : $"messo da parte in {QuarantinedTo}, uso i valori predefiniti"));
        }
    }

    private void Save()
    {
        if (Path is null) return;
        try
        {
            // Ordinal sorting makes the text independent of insertion order and culture.
            var root = new JsonObject
            {
                ["int"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                ["float"] = new JsonObject(floats.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
                ["string"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            };
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Sits beside the target, so the move is a rename within one directory.
            var tmp = Path + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, Path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Callers see no exception; memory keeps the change, and the next Save writes
            // everything again.
            log?.Warning($"Settings: non riesco a salvare le impostazioni ({ex.Message})");
        }
    }
}
