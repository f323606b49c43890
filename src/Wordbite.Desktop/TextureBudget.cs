namespace Wordbite.Desktop;

/// <summary>Something holding a texture that can be let go and made again when next drawn.</summary>
internal interface IEvictableTexture
{
    /// <summary>Frees the texture; the next draw makes it again.</summary>
    void Evict();
}

/// <summary>
/// Keeps the textures of pictures under a byte budget, letting go of the least recently drawn
/// first. With a software renderer every texture lives in the process's own memory, so without a
/// cap each screen visited would add its pictures for good. Textures drawn in the current or the
/// previous frame are never let go (one drawn last frame is likely drawn again later in this one),
/// so a screen needing more than the budget draws whole, without remaking its textures each frame,
/// and the budget is exceeded until frames no longer draw them. Main thread only.
/// </summary>
internal sealed class TextureBudget
{
    private readonly LinkedList<Entry> order = new();
    private readonly Dictionary<IEvictableTexture, LinkedListNode<Entry>> nodes = new(ReferenceEqualityComparer.Instance);

    // The latest frame anything was drawn in.
    private long latestFrame;

    public TextureBudget(long capacityBytes) => CapacityBytes = capacityBytes;

    /// <summary>
    /// The budget: 24 MiB holds every picture of the busiest screen (the country list's 197 flags,
    /// about 4 MiB; the background, 3.5 MiB) several times over, pictures being made at about the
    /// size they are drawn; what a screen no longer draws (the cards of turns gone by) goes first.
    /// </summary>
    public const long DefaultCapacityBytes = 24L * 1024 * 1024;

    public long CapacityBytes { get; }

    /// <summary>Bytes of the textures held now.</summary>
    public long ResidentBytes { get; private set; }

    public int ResidentCount => nodes.Count;

    public bool Holds(IEvictableTexture texture) => nodes.ContainsKey(texture);

    /// <summary>Notes a draw of <paramref name="texture"/> in <paramref name="frame"/>.</summary>
    public void Touch(IEvictableTexture texture, long frame)
    {
        latestFrame = Math.Max(latestFrame, frame);
        if (!nodes.TryGetValue(texture, out var node)) return;
        node.Value.LastFrame = frame;
        order.Remove(node);
        order.AddFirst(node);
    }

    /// <summary>Adds a texture just made (drawn in <paramref name="frame"/>) and lets go of older ones while over budget.</summary>
    public void Add(IEvictableTexture texture, long bytes, long frame)
    {
        latestFrame = Math.Max(latestFrame, frame);
        if (sweepFrom is long from && frame >= from)
        {
            sweepFrom = null;
            LetGoOfUndrawn(sweepKeep);
            sweepKeep = null;
        }
        if (nodes.ContainsKey(texture)) Remove(texture);
        nodes[texture] = order.AddFirst(new Entry(texture, bytes) { LastFrame = frame });
        ResidentBytes += bytes;
        while (ResidentBytes > CapacityBytes && order.Last is { } oldest && oldest.Value.LastFrame < frame - 1)
        {
            Remove(oldest.Value.Texture);
            oldest.Value.Texture.Evict();
        }
    }

    /// <summary>
    /// Lets go of every texture not drawn in the latest frame: called once a new screen has drawn
    /// its first frame, so the screens left behind keep none. What the new screen draws later (a
    /// panel it opens, the screen before when it comes back) is made again when drawn. Only
    /// <paramref name="keep"/> stays whatever: the picture several screens share.
    /// </summary>
    public void LetGoOfUndrawn(IEvictableTexture? keep = null)
    {
        for (var node = order.Last; node != null;)
        {
            var newer = node.Previous;
            if (node.Value.LastFrame < latestFrame && !ReferenceEquals(node.Value.Texture, keep))
            {
                Remove(node.Value.Texture);
                node.Value.Texture.Evict();
            }
            node = newer;
        }
    }

    /// <summary>
    /// The next frame is a new screen's first: once it makes a texture (a picture of its own),
    /// every texture it has not drawn by then but <paramref name="keep"/> goes first, so that
    /// the screen before's pictures and the new one's are not held at once. One it draws later
    /// in that frame is made again.
    /// </summary>
    public void NewScreenDrawing(IEvictableTexture? keep = null)
    {
        sweepFrom = latestFrame + 1;
        sweepKeep = keep;
    }

    private long? sweepFrom;
    private IEvictableTexture? sweepKeep;

    /// <summary>Forgets a texture freed by its owner.</summary>
    public void Remove(IEvictableTexture texture)
    {
        if (!nodes.Remove(texture, out var node)) return;
        order.Remove(node);
        ResidentBytes -= node.Value.Bytes;
    }

    /// <summary>Bytes of a mipmapped texture: the full chain adds a third to the base level.</summary>
    public static long MipmappedBytes(int width, int height, int bytesPerPixel) =>
        (long)width * height * bytesPerPixel * 4 / 3;

    private sealed class Entry(IEvictableTexture texture, long bytes)
    {
        public IEvictableTexture Texture { get; } = texture;
        public long Bytes { get; } = bytes;
        public long LastFrame { get; set; }
    }
}
