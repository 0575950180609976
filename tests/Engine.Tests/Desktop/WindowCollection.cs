namespace Engine.Tests.Desktop;

/// <summary>
/// Tests that open the real window in this process. The window library keeps one window per process, so they
/// take turns instead of running side by side.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "In-process window";
}
