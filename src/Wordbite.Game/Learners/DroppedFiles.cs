namespace Wordbite.Game.Learners;

/// <summary>
/// Files dropped on the window, handed from the host to the game; the progress file screen takes
/// the latest. Outlives a game switch (the host owns it). Main thread only.
/// </summary>
public sealed class DroppedFiles
{
    private string? latest;

    /// <summary>The host saw <paramref name="paths"/> dropped; the last one counts.</summary>
    public void Add(IEnumerable<string> paths)
    {
        foreach (string path in paths) latest = path;
    }

    /// <summary>The file dropped last and not yet taken, if any.</summary>
    public string? Take()
    {
        string? path = latest;
        latest = null;
        return path;
    }
}
