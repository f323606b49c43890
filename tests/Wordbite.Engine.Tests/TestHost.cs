/*
 * Builds a headless engine host over layouts held in memory and supplies a controller whose
 * behaviour a test writes in place. Start registers the layouts and returns a host with no scene
 * opened yet, so the test opens one by name itself. Probe forwards each life-cycle call to a
 * delegate and passes itself along, which gives the delegate access to the controller's helpers.
 */
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Testing;
using Wordbite.Engine.UI;

namespace Wordbite.Engine.Tests;

/// <summary>A headless host over in-memory layouts, for the engine's own tests.</summary>
internal static partial class TestHost
{
    public static HeadlessHost Start(ControllerRegistry? controllers = null, params (string Scene, string Json)[] layouts)
    {
        var resources = new MemoryResources();
        foreach (var (scene, json) in layouts) resources.AddLayout(scene, json);
        return new HeadlessHost(controllers ?? new ControllerRegistry(), resources);
    }

    /// <summary>A controller whose parts are given as delegates, so a test can say what it does in place.</summary>
    public sealed partial class Probe : Controller
    {
        public Action<Probe>? OnLoad { get; init; }
        public Action<Probe>? OnOpen { get; init; }
        public Action<Probe>? OnStep { get; init; }
        public Action<Probe>? OnClose { get; init; }

        /// <summary>
        /// A delegate left null makes its step do nothing; the base method is not called in either
        /// case.
        /// </summary>
        protected internal override void Load() => OnLoad?.Invoke(this);
        protected internal override void Open() => OnOpen?.Invoke(this);
        protected internal override void Step() => OnStep?.Invoke(this);
        protected internal override void Close() => OnClose?.Invoke(this);

        /// <summary>
        /// These public members forward to the base controller's own, so a delegate written in a
        /// test class can call them on the Probe it receives.
        /// </summary>
        public new Element Find(string name) => base.Find(name);
        public new Wordbite.Engine.Tweens.Sequence Sequence() => base.Sequence();
        public new Wordbite.Engine.Timing.DelayHandle Delay(double s, Action a) => base.Delay(s, a);
        public new bool BackPressed => base.BackPressed;
        public System.Numerics.Vector2 PropVector(string name, System.Numerics.Vector2 d) => Prop(name, d);
    }
}
