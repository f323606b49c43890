using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.Resources;

/// <summary>
/// Pictures and sounds by resource path ("words/3/images/10", "flags/12"): a path has no file
/// extension; the platform finds the file under the assets folder (png for pictures, ogg or wav
/// for sounds). A path with no resource gives null, never an exception. Loaded resources are
/// cached: the same path gives the same object (while it is located at the same place, see
/// <see cref="ILocatedResources"/>).
/// </summary>
public interface IResources
{
    IPicture? LoadPicture(string path);

    ISoundClip? LoadSound(string path);

    /// <summary>
    /// The sound at <paramref name="path"/> slowed to <see cref="SlowSpeed"/> times its speed at the
    /// same pitch (made from the clip when first asked for, then kept); null when there is none, or
    /// when the platform cannot make one.
    /// </summary>
    ISoundClip? LoadSlowSound(string path) => null;

    /// <summary>How fast a slow replay plays: about two thirds of the speed, easy to follow, still natural.</summary>
    const double SlowSpeed = 0.7;

    /// <summary>Ends the resource path of a slowed clip, so that what played can be told apart.</summary>
    const string SlowSuffix = "#slow";

    /// <summary>A text asset (a layout), or null when there is none.</summary>
    string? LoadText(string path);
}

/// <summary>
/// Resources whose files need not sit where their paths say: <see cref="Locate"/> turns a resource
/// path into the place of its file under the assets folder, so that one app of the family reads
/// "words/3/images/10" from its own folder. A loaded resource keeps the path it was asked by.
/// </summary>
public interface ILocatedResources : IResources
{
    /// <summary>Resource path to file place under the assets folder; null reads every path where it says.</summary>
    Func<string, string>? Locate { get; set; }

    /// <summary>Whether the assets hold the folder <paramref name="path"/> (a place, not located).</summary>
    bool HasFolder(string path);
}
