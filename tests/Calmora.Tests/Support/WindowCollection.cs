namespace Calmora.Tests.Support;

/// <summary>
/// Tests that open a real window inside the test process. A process has one window at a time, so they all
/// share this collection and run one after another, apart from everything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>Tests that measure the whole process (memory) and so must not share it with other running tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}
