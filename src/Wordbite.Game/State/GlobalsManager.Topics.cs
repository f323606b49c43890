using Wordbite.Game.Topics;

namespace Wordbite.Game.State;

public sealed partial class GlobalsManager
{
    private TopicChooser? topics;

    /// <summary>The topic chooser's state and steps (a service of its own).</summary>
    public TopicChooser Topics => topics ??= new TopicChooser(this);
}
