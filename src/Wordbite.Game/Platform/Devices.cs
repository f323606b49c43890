namespace Wordbite.Game.Platform;

/// <summary>A share request: what the share sheet offers to send.</summary>
public sealed record ShareRequest(string Subject, string Title, string Text);

/// <summary>The share sheet. Nothing comes back: the game neither waits for nor learns the outcome.</summary>
public interface IShareSheet
{
    void Share(ShareRequest request);
}

/// <summary>Keeps every share request; for tests and the headless host.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    private readonly List<ShareRequest> requests = new();

    public IReadOnlyList<ShareRequest> Requests => requests;

    public void Share(ShareRequest request) => requests.Add(request);
}

/// <summary>The haptics plug-in: a light impact, as after a button tap.</summary>
public interface IHaptics
{
    void LightImpact();
}

/// <summary>Counts impacts; for tests and the headless host.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int LightImpacts { get; private set; }

    public void LightImpact() => LightImpacts++;
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);

    /// <summary>The clipboard's text; null when it holds none.</summary>
    string? GetText();
}

/// <summary>A clipboard of this process only; for tests, the headless host and hosts without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? text;

    public void SetText(string text) => this.text = text;

    public string? GetText() => text;
}

/// <summary>Opens an address (a web page, a mail draft, a store page) outside the game. The game does not learn whether it worked.</summary>
public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>Keeps every address it is asked to open; for tests and the headless host.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public void Open(string address) => opened.Add(address);
}
