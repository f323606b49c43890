using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.Resources;

/// <summary>
/// Pictures and sounds by resource path ("words/3/images/10", "flags/12"): a path has no file
/// extension; the platform finds the file under the assets folder (png for pictures, ogg or wav
/// for sounds). A path with no resource gives null, never an exception. Loaded resources are
/// cached: the same path gives the same object.
/// </summary>
public interface IResources
{
    IPicture? LoadPicture(string path);

    ISoundClip? LoadSound(string path);

    /// <summary>A text asset (a layout), or null when there is none.</summary>
    string? LoadText(string path);
}
