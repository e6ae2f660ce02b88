using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Hopdown.Engine.Platform;
using Raylib_cs;

namespace Hopdown.Desktop;

/// <summary>
/// Every mouse button press and release the window system reports, in order, instead of the
/// button's state once a frame. Raylib keeps only each button's latest state (and its edge
/// queries compare the states of two frames), so a click that goes down and up between two
/// frames, such as a touchpad's tap or a quick click, was never seen. The window library's
/// button callback is chained: Raylib still gets every event, and each one is also queued here
/// and replayed into <see cref="Input"/> at the next frame's input phase, so a press and a
/// release in one frame both count.
/// <para>
/// Raylib's bundled window library is not exported; on Linux its callback setter is found in the
/// library's own symbol table. Where that is not possible (another system, a stripped library)
/// the buttons are sampled once a frame as before, and <see cref="Installed"/> says so.
/// </para>
/// </summary>
public static unsafe class MouseButtonEvents
{
    private static readonly List<(KeyCode key, bool down)> s_queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    /// <summary>Whether presses arrive as events (true) or the buttons are sampled once a frame.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The window library's numbers for its buttons (0 left, 1 right, 2 middle) in game keys.</summary>
    public static KeyCode KeyOf(int button) => button switch
    {
        0 => KeyCode.Mouse0,
        1 => KeyCode.Mouse1,
        2 => KeyCode.Mouse2,
        _ => KeyCode.None,
    };

    /// <summary>One event as the window library reports it: action 1 is a press, 0 a release.</summary>
    public static void Record(int button, int action)
    {
        var key = KeyOf(button);
        if (key == KeyCode.None) return;
        lock (s_queue) s_queue.Add((key, action != 0));
    }

    /// <summary>Replays the events since the last frame into <see cref="Input"/>, in order. Returns whether there were any.</summary>
    public static bool Drain()
    {
        lock (s_queue)
        {
            foreach (var (key, down) in s_queue) Input.SetKey(key, down);
            bool any = s_queue.Count > 0;
            s_queue.Clear();
            return any;
        }
    }

    /// <summary>Chains the button callback of the open window; call once after the window exists.</summary>
    public static bool TryInstall()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || !Raylib.IsWindowReady()) return false;
            if (!FindRaylib(out string path, out nint loadBase)) return false;
            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "GetWindowHandle", "platform");
            if (symbols.Count < 3) return false;
            // The symbol table must describe the library that is loaded: an exported function sits where it says.
            var handle = NativeLibrary.Load(path);
            if (NativeLibrary.GetExport(handle, "GetWindowHandle") != loadBase + (nint)symbols["GetWindowHandle"]) return false;
            // On Linux Raylib hands out the window library's own window; its platform record starts with the same pointer.
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0 || *(nint*)(loadBase + (nint)symbols["platform"]) != window) return false;
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            s_previous = setCallback(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or FormatException)
        {
            Console.Error.WriteLine($"hopdown: mouse buttons are sampled once a frame ({e.Message})");
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_previous != null) s_previous(window, button, action, mods);
        Record(button, action);
    }

    /// <summary>The loaded Raylib library's file and the address it was loaded at (from this process's memory map).</summary>
    private static bool FindRaylib(out string path, out nint loadBase)
    {
        path = "";
        loadBase = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"; the mapping at file offset 0 starts the library.
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/libraylib.so", StringComparison.Ordinal) && !parts[5].Contains("/libraylib.so.", StringComparison.Ordinal)) continue;
            if (parts[2].TrimStart('0').Length != 0) continue;
            path = parts[5].Trim();
            loadBase = (nint)long.Parse(parts[0][..parts[0].IndexOf('-')], System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }
}

/// <summary>Reads named symbols (their offsets in the file's address space) from a 64-bit ELF file's symbol table.</summary>
public static class ElfSymbols
{
    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        using var reader = new BinaryReader(file);
        if (reader.ReadUInt32() != 0x464C457F || reader.ReadByte() != 2) throw new FormatException($"{path} is not a 64-bit ELF file");
        file.Position = 0x28;
        ulong sectionTable = reader.ReadUInt64();
        file.Position = 0x3A;
        int entrySize = reader.ReadUInt16(), count = reader.ReadUInt16();
        var sections = new (uint type, ulong offset, ulong size, uint link)[count];
        for (int i = 0; i < count; i++)
        {
            file.Position = (long)sectionTable + i * entrySize + 4;
            uint type = reader.ReadUInt32();
            file.Position += 8 + 8;
            ulong offset = reader.ReadUInt64(), size = reader.ReadUInt64();
            uint link = reader.ReadUInt32();
            sections[i] = (type, offset, size, link);
        }
        const uint SYMBOL_TABLE = 2;
        foreach (var table in sections.Where(s => s.type == SYMBOL_TABLE))
        {
            if (table.link >= count) continue;
            var strings = sections[table.link];
            file.Position = (long)strings.offset;
            byte[] text = reader.ReadBytes((int)strings.size);
            for (ulong at = 0; at + 24 <= table.size; at += 24)
            {
                file.Position = (long)(table.offset + at);
                int name = (int)reader.ReadUInt32();
                file.Position += 4;
                ulong value = reader.ReadUInt64();
                if (value == 0 || name <= 0 || name >= text.Length) continue;
                int end = Array.IndexOf(text, (byte)0, name);
                string symbol = Encoding.ASCII.GetString(text, name, (end < 0 ? text.Length : end) - name);
                if (Array.IndexOf(names, symbol) >= 0) found.TryAdd(symbol, value);
            }
        }
        return found;
    }
}
