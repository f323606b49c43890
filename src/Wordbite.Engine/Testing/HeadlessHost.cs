using System.Numerics;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Hosting;
using Wordbite.Engine.Randomness;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Timing;

namespace Wordbite.Engine.Testing;

/// <summary>
/// The game without a window, for tests: a stage with deterministic text measurement, a sound
/// output that records what played, and either the real assets or resources given by the test.
/// Drive it with the <see cref="GameDriver"/> operations; time moves only when the test says so.
/// </summary>
public sealed class HeadlessHost : GameDriver
{
    /// <param name="controllers">The controller types the layouts may name.</param>
    /// <param name="resources">Where layouts, pictures and sounds come from; by default the real assets folder.</param>
    /// <param name="mainThread">The queue other threads post to, when the test shares one with the game state.</param>
    /// <param name="seed">Seed of the engine's random integers, for a repeatable run.</param>
    public HeadlessHost(ControllerRegistry controllers, IResources? resources = null, MainThreadQueue? mainThread = null, int seed = 1)
        : this(Build(controllers, resources, mainThread, seed))
    {
    }

    private HeadlessHost((Stage Stage, RecordingAudioDevice Audio, MemoryLog Log) parts) : base(parts.Stage)
    {
        Audio = parts.Audio;
        Log = parts.Log;
    }

    private static (Stage, RecordingAudioDevice, MemoryLog) Build(ControllerRegistry controllers, IResources? resources, MainThreadQueue? mainThread, int seed)
    {
        var log = new MemoryLog();
        GameClock? clock = null;
        var audio = new RecordingAudioDevice(() => clock?.Time ?? 0);
        var stage = new Stage(new StageServices
        {
            Resources = resources ?? new FileResources(AssetsLocator.Find()),
            Audio = audio,
            TextMeasurer = new FixedTextMeasurer(),
            Controllers = controllers,
            Log = log,
            MainThread = mainThread ?? new MainThreadQueue(),
            Random = new RandomSource(seed),
        });
        clock = stage.Clock;
        return (stage, audio, log);
    }

    public RecordingAudioDevice Audio { get; }

    public MemoryLog Log { get; }

    /// <summary>Resource paths of the clips played so far, in order.</summary>
    public IReadOnlyList<string> PlayedClips => Audio.Played;

    /// <summary>Sets the canvas as a window of that many pixels would (1440 wide).</summary>
    public void Resize(int windowWidth, int windowHeight) => Stage.CanvasSize = Stage.CanvasFor(windowWidth, windowHeight);

    public Vector2 AnchoredPosition(string name, string? parent = null) => Element(name, parent).AnchoredPosition;

    public Vector2 SizeDelta(string name, string? parent = null) => Element(name, parent).SizeDelta;

    public Vector3 Scale(string name, string? parent = null) => Element(name, parent).EffectiveScale;
}
