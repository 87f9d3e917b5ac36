namespace Calmora.Platform;

/// <summary>
/// Object templates as code factories registered by path ("Scene/" + toy name). A factory builds the tree and
/// sets every tuning field; created and enabled callbacks run only after it returns.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, Func<Engine, GameObject>> factories = new(StringComparer.Ordinal);

    public void Register(string path, Func<Engine, GameObject> factory) => factories[path] = factory;
    public bool Exists(string path) => factories.ContainsKey(path);
    public IEnumerable<string> Paths => factories.Keys;

    internal Func<Engine, GameObject>? Get(string path) => factories.GetValueOrDefault(path);
}
