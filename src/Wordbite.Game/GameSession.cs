using Wordbite.Engine.Diagnostics;

namespace Wordbite.Game;

/// <summary>
/// What one game is built for: the folder its settings, backend and analytics live in (null keeps
/// everything in memory), the app of the family it plays, and the scene it opens first (null: the
/// launch screen).
/// </summary>
public sealed record GameChoice(string? DataDir, int AppId = 19, string? FirstScene = null);

/// <summary>
/// Replaces the running game by a fresh one for another data folder or app, without restarting the
/// program or closing the window. Asked for from a screen; done by the host after the current frame.
/// </summary>
public interface IGameSwitch
{
    /// <summary>What the running game was built for.</summary>
    GameChoice Current { get; }

    /// <summary>
    /// Asks for a fresh game for <paramref name="choice"/> once the current frame has ended: the
    /// running game shuts down (its files written and closed), then <paramref name="whileStopped"/>
    /// runs, when given (e.g. moving the old game's folder), then the new game is built and started.
    /// A later request in the same frame replaces an earlier one.
    /// </summary>
    void SwitchTo(GameChoice choice, Action? whileStopped = null);
}

/// <summary>For games that cannot be switched (a game built on its own): a request is refused in the log.</summary>
public sealed class NoGameSwitch(GameChoice current, ILog log) : IGameSwitch
{
    public GameChoice Current { get; } = current;

    public void SwitchTo(GameChoice choice, Action? whileStopped = null) =>
        log.Warning($"this game cannot switch to {choice.DataDir ?? "an in-memory game"} (app {choice.AppId}); it keeps running");
}

/// <summary>
/// Holds the running <see cref="WordbiteGame"/> of a host (the window or a test) and swaps it for a
/// new one when a screen asks (<see cref="IGameSwitch.SwitchTo"/>). The host calls
/// <see cref="ApplyPendingSwitch"/> after every frame, then lets the new game's first scene open
/// (two frames that take no time) before it draws.
/// </summary>
public sealed class GameSession : IGameSwitch, IDisposable
{
    private readonly Func<GameChoice, IGameSwitch, WordbiteGame> build;
    private readonly ILog log;
    private WordbiteGame? game;
    private (GameChoice Choice, Action? WhileStopped)? pending;

    /// <param name="build">Builds the game for a choice; it must hand the given switch to the game (<see cref="WordbitePlatform.GameSwitch"/>).</param>
    public GameSession(Func<GameChoice, IGameSwitch, WordbiteGame> build, GameChoice first, ILog log)
    {
        this.build = build;
        this.log = log;
        Current = first;
        game = build(first, this);
    }

    /// <summary>The running game.</summary>
    public WordbiteGame Game => game ?? throw new ObjectDisposedException(nameof(GameSession));

    public GameChoice Current { get; private set; }

    /// <summary>Whether a switch was asked for and not yet done.</summary>
    public bool SwitchPending => pending is not null;

    /// <summary>Raised after a switch, with the new game (already started).</summary>
    public event Action<WordbiteGame>? Switched;

    public void SwitchTo(GameChoice choice, Action? whileStopped = null) => pending = (choice, whileStopped);

    /// <summary>
    /// Does the switch asked for, if any: shuts the running game down, runs the request's step,
    /// builds and starts the new game. Returns whether it switched. Call it between frames only.
    /// </summary>
    public bool ApplyPendingSwitch()
    {
        if (pending is not var (choice, whileStopped)) return false;
        pending = null;
        log.Info($"switching the game to {choice.DataDir ?? "memory"} (app {choice.AppId})");
        game?.Shutdown();
        game = null;
        if (whileStopped is not null)
        {
            try
            {
                whileStopped();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"while switching games: {e.Message}");
            }
        }
        Current = choice;
        game = build(choice, this);
        game.Start();
        Switched?.Invoke(game);
        return true;
    }

    public void Dispose()
    {
        game?.Shutdown();
        game = null;
    }
}
