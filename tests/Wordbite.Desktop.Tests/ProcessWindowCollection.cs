namespace Wordbite.Desktop.Tests;

/// <summary>
/// Tests that open the window in this test process: Raylib has one window a process, so they run
/// one after another, never beside each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessWindowCollection
{
    public const string Name = "the window of the test process";
}
