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

    public TextureBudget(long capacityBytes) => CapacityBytes = capacityBytes;

    /// <summary>The budget: 64 MiB holds about 48 mipmapped 512 x 512 pictures and the background.</summary>
    public const long DefaultCapacityBytes = 64L * 1024 * 1024;

    public long CapacityBytes { get; }

    /// <summary>Bytes of the textures held now.</summary>
    public long ResidentBytes { get; private set; }

    public int ResidentCount => nodes.Count;

    public bool Holds(IEvictableTexture texture) => nodes.ContainsKey(texture);

    /// <summary>Notes a draw of <paramref name="texture"/> in <paramref name="frame"/>.</summary>
    public void Touch(IEvictableTexture texture, long frame)
    {
        if (!nodes.TryGetValue(texture, out var node)) return;
        node.Value.LastFrame = frame;
        order.Remove(node);
        order.AddFirst(node);
    }

    /// <summary>Adds a texture just made (drawn in <paramref name="frame"/>) and lets go of older ones while over budget.</summary>
    public void Add(IEvictableTexture texture, long bytes, long frame)
    {
        if (nodes.ContainsKey(texture)) Remove(texture);
        nodes[texture] = order.AddFirst(new Entry(texture, bytes) { LastFrame = frame });
        ResidentBytes += bytes;
        while (ResidentBytes > CapacityBytes && order.Last is { } oldest && oldest.Value.LastFrame < frame - 1)
        {
            Remove(oldest.Value.Texture);
            oldest.Value.Texture.Evict();
        }
    }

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
