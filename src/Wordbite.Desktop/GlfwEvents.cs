using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>A key going down (or repeating while held), with the modifiers that were held at that moment.</summary>
public readonly record struct KeyEvent(KeyboardKey Key, bool Repeat, bool Shift, bool Alt);

/// <summary>
/// The window library's own events that Raylib does not pass on: each key as it happens, with the
/// modifiers held at that moment (Raylib keeps only which keys went down, and the modifiers as they
/// are when the frame reads them, so a quick Shift+Tab can arrive as a bare Tab), and the window
/// system's requests to paint the window again (after it was uncovered, restored or its pixels
/// otherwise lost), which Raylib ignores.
/// </summary>
/// <remarks>
/// Raylib builds the window library into its own shared library without exporting it. On Linux
/// the library's symbol table still names its functions, so they are found there and checked
/// against an exported function of the same file; the key handler Raylib installed keeps getting
/// every key after ours has noted it. Where they cannot be found (another system, a stripped
/// library) <see cref="Open"/> returns null and the input is read as before.
/// </remarks>
internal sealed unsafe class GlfwEvents : IDisposable
{
    private const int Press = 1, RepeatAction = 2;
    private const int ModShift = 0x1, ModAlt = 0x4;

    // Callbacks arrive on the main thread, inside Raylib's event polling: one window, one listener.
    private static GlfwEvents? current;

    private readonly IntPtr window;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>> setKey;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, void>, delegate* unmanaged[Cdecl]<IntPtr, void>> setRefresh;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKey;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, void> raylibRefresh;
    private readonly List<KeyEvent> keys = new();
    private bool repaintAsked;

    private GlfwEvents(IntPtr window, IntPtr setKeyCallback, IntPtr setRefreshCallback)
    {
        this.window = window;
        setKey = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>>)setKeyCallback;
        setRefresh = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, void>, delegate* unmanaged[Cdecl]<IntPtr, void>>)setRefreshCallback;
        current = this;
        raylibKey = setKey(window, &OnKey);
        raylibRefresh = setRefresh(window, &OnRefresh);
    }

    /// <summary>Starts listening on the open window (on its thread), or returns null, with the reason in the log, where the window library cannot be reached.</summary>
    public static GlfwEvents? Open(ILog log)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var found = LinuxSymbols.Find("glfwSetKeyCallback", "glfwSetWindowRefreshCallback", "glfwGetCurrentContext");
            if (found == null)
            {
                log.Info("the window library's functions are not named in Raylib's library: modifiers are read once a frame and repaint requests are not heard");
                return null;
            }
            var context = (delegate* unmanaged[Cdecl]<IntPtr>)found[2];
            IntPtr window = context();
            if (window == IntPtr.Zero) return null;
            var events = new GlfwEvents(window, found[0], found[1]);
            log.Info("keys heard with their modifiers, and repaint requests, from the window library");
            return events;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            log.Info($"the window library cannot be reached ({e.Message}): modifiers are read once a frame");
            return null;
        }
    }

    /// <summary>Moves the keys heard since the last call into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<KeyEvent> into)
    {
        into.AddRange(keys);
        keys.Clear();
    }

    /// <summary>Whether the window system asked for the window to be painted again since the last call.</summary>
    public bool TakeRepaintAsked()
    {
        bool asked = repaintAsked;
        repaintAsked = false;
        return asked;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        var self = current;
        if (self == null) return;
        if (action is Press or RepeatAction && key > 0)
            self.keys.Add(new KeyEvent((KeyboardKey)key, action == RepeatAction, (mods & ModShift) != 0, (mods & ModAlt) != 0));
        if (self.raylibKey != null) self.raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRefresh(IntPtr window)
    {
        var self = current;
        if (self == null) return;
        self.repaintAsked = true;
        if (self.raylibRefresh != null) self.raylibRefresh(window);
    }

    public void Dispose()
    {
        if (current != this) return;
        setKey(window, raylibKey);
        setRefresh(window, raylibRefresh);
        current = null;
    }
}

/// <summary>Functions of Raylib's shared library on Linux that it does not export, found by name in the file's symbol table.</summary>
internal static unsafe partial class LinuxSymbols
{
    private const uint SymbolTable = 2;

    /// <summary>
    /// The addresses of <paramref name="names"/> in the loaded library, in their order, or null
    /// when one is missing or the file on disk is not the one loaded.
    /// </summary>
    public static IntPtr[]? Find(params string[] names)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr library)) return null;
        if (!NativeLibrary.TryGetExport(library, "InitWindow", out IntPtr exported)) return null;
        DlInfo info;
        if (dladdr(exported, &info) == 0 || info.FileName == IntPtr.Zero) return null;
        string? path = Marshal.PtrToStringUTF8(info.FileName);
        if (path == null) return null;
        var wanted = names.Append("InitWindow").ToArray();
        var offsets = Read(File.ReadAllBytes(path), wanted);
        if (offsets == null) return null;
        // The exported function where the table says it is: the table describes this very file as loaded.
        IntPtr loadedAt = info.Base;
        if (loadedAt + (nint)offsets[^1] != exported) return null;
        return offsets.Take(names.Length).Select(o => loadedAt + (nint)o).ToArray();
    }

    /// <summary>The values of <paramref name="names"/> in an ELF64 file's symbol table, or null when one is absent.</summary>
    internal static ulong[]? Read(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var wanted = names.Select(Encoding.ASCII.GetBytes).ToArray();
        var values = new ulong?[names.Length];
        for (int s = 0; s < count; s++)
        {
            var section = Slice(elf, sectionsAt + (ulong)(s * entrySize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            var symbols = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = Slice(elf, sectionsAt + (ulong)(link * entrySize), 64);
            var text = Slice(elf, BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]));
            for (int at = 0; at + 24 <= symbols.Length; at += 24)
            {
                var symbol = symbols.Slice(at, 24);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length) continue;
                var name = text[nameAt..];
                int end = name.IndexOf((byte)0);
                if (end < 0) continue;
                name = name[..end];
                for (int n = 0; n < wanted.Length; n++)
                    if (values[n] == null && name.SequenceEqual(wanted[n])) values[n] = value;
            }
        }
        return values.All(v => v.HasValue) ? values.Select(v => v!.Value).ToArray() : null;
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> elf, ulong at, ulong length) =>
        at + length <= (ulong)elf.Length ? elf.Slice((int)at, (int)length) : throw new InvalidDataException("the ELF file ends inside a section");

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr Base;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [LibraryImport("libc")] private static partial int dladdr(IntPtr address, DlInfo* info);
}
