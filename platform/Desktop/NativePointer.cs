using System.Runtime.InteropServices;
using EggFarm.Platform;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>
/// The mouse's button changes and wheel notches as the window library receives them, not as one
/// poll a frame sees them. Raylib keeps only the button state and the last wheel value of each poll,
/// so a press and a release between two frames (a quick click, a touchpad tap) vanish, and so do
/// all but one notch of a fast wheel turn. Raylib's native library carries its window library
/// inside, with the setters of the button and scroll callbacks among its symbols but not exported:
/// they are found in the library's symbol table, ours are installed and raylib's own callbacks,
/// which they return, are called after ours, so raylib sees everything as before. Where any of that
/// is missing or does not check out, nothing is installed and the poll is used as before.
/// </summary>
internal static unsafe class NativePointer
{
    private static InputState? _input;
    private static delegate* unmanaged<IntPtr, int, int, int, void> _raylibButton;
    private static delegate* unmanaged<IntPtr, double, double, void> _raylibScroll;
    private static float _wheel;

    private const int LeftButton = 0, Press = 1;

    private static readonly string[] Needed = { "GetWindowHandle", "platform", "glfwSetMouseButtonCallback",
        "glfwSetScrollCallback", "MouseButtonCallback", "MouseScrollCallback" };

    /// <summary>Where the needed symbols are in this process; read from the library's file beside the window's opening.</summary>
    public static Task<Func<string, nint>?> FindSymbols() => Task.Run(() =>
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var path = MappedFile(anchor);
            var symbols = path == null ? null : ElfSymbols.Read(path, Needed);
            if (symbols == null) return null;
            return (Func<string, nint>)(name => (nint)anchor - (nint)symbols["GetWindowHandle"] + (nint)symbols[name]);
        }
        catch (Exception)
        {
            return null; // any surprise in a file we only read for a better click: poll instead
        }
    });

    /// <summary>Installs the callbacks on the open window; false (and nothing changed) when they cannot be.</summary>
    public static bool TryInstall(InputState input, Task<Func<string, nint>?> symbols)
    {
        if (_input != null || symbols.Result is not { } address) return false;
        // The window raylib hands out must be the one its platform layer keeps, or the setters
        // would write into something else.
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0 || *(nint*)address("platform") != window) return false;

        var setButton = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)address("glfwSetMouseButtonCallback");
        var setScroll = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)address("glfwSetScrollCallback");
        var ourButton = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton;
        var ourScroll = (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnScroll;
        var oldButton = setButton(window, ourButton);
        if (oldButton != address("MouseButtonCallback"))
        {
            setButton(window, oldButton);
            return false;
        }
        var oldScroll = setScroll(window, ourScroll);
        if (oldScroll != address("MouseScrollCallback"))
        {
            setScroll(window, oldScroll);
            setButton(window, oldButton);
            return false;
        }
        _raylibButton = (delegate* unmanaged<IntPtr, int, int, int, void>)oldButton;
        _raylibScroll = (delegate* unmanaged<IntPtr, double, double, void>)oldScroll;
        _input = input;
        return true;
    }

    /// <summary>The wheel notches since the last call, up positive.</summary>
    public static float TakeWheel()
    {
        float w = _wheel;
        _wheel = 0;
        return w;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton) _input?.ButtonEvent(action == Press);
        _raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        // As raylib reads a wheel: the larger of the two axes (a touchpad's sideways swipe counts too).
        _wheel += (float)(Math.Abs(x) > Math.Abs(y) ? x : y);
        _raylibScroll(window, x, y);
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            ulong start = Convert.ToUInt64(line[..dash], 16), end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (at < start || at >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Values of named symbols in the symbol table of an ELF64 little-endian file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>Null when the file is no such ELF, has no symbol table, or lacks one of the names.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        if (r.ReadUInt32() != 0x464C457F || r.ReadByte() != 2 || r.ReadByte() != 1) return null;
        file.Position = 0x28;
        long sections = (long)r.ReadUInt64();
        file.Position = 0x3A;
        int entrySize = r.ReadUInt16(), count = r.ReadUInt16();
        for (int i = 0; i < count; i++)
        {
            file.Position = sections + (long)i * entrySize + 4;
            if (r.ReadUInt32() != SymbolTable) continue;
            file.Position = sections + (long)i * entrySize + 0x18;
            long offset = (long)r.ReadUInt64(), size = (long)r.ReadUInt64();
            int link = (int)r.ReadUInt32();
            file.Position = sections + (long)link * entrySize + 0x18;
            long stringsAt = (long)r.ReadUInt64(), stringsSize = (long)r.ReadUInt64();
            if (size > 64 << 20 || stringsSize > 64 << 20) return null;
            file.Position = stringsAt;
            var strings = r.ReadBytes((int)stringsSize);
            file.Position = offset;
            var table = r.ReadBytes((int)size);
            var keys = new byte[names.Length][];
            for (int k = 0; k < names.Length; k++) keys[k] = System.Text.Encoding.ASCII.GetBytes(names[k] + "\0");
            var found = new Dictionary<string, ulong>();
            for (int s = 0; s + 24 <= table.Length; s += 24)
            {
                int at = BitConverter.ToInt32(table, s);
                if (at <= 0 || at >= strings.Length) continue;
                var rest = strings.AsSpan(at);
                for (int k = 0; k < keys.Length; k++)
                {
                    if (rest[0] != keys[k][0] || !rest.StartsWith(keys[k])) continue;
                    ulong value = BitConverter.ToUInt64(table, s + 8);
                    if (value != 0) found.TryAdd(names[k], value);
                }
            }
            return found.Count == names.Length ? found : null;
        }
        return null;
    }
}
