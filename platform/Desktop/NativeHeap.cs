using System.Runtime.InteropServices;

namespace EggFarm.Desktop;

/// <summary>
/// The C heap's handling of large blocks. At start-up the painting's canvases and pages, and the
/// window library's images, are large blocks that live a moment. glibc maps each large block
/// apart and gives it back to the system when freed, but on every such free it raises the size it
/// maps apart, up to 32 MB, so the next blocks of that size come from the heap and stay resident
/// after they are freed (about 30 MB here at the upload). So start-up keeps the threshold where
/// glibc starts it; once the first frame is drawn it goes to glibc's largest, where the window
/// library's blocks of every frame are reused from the heap instead of mapped each time.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1, MmapThreshold = -3; // M_TRIM_THRESHOLD, M_MMAP_THRESHOLD
    private const int StartingThreshold = 128 * 1024;
    private const int LargestThreshold = 32 * 1024 * 1024;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>Large blocks are mapped apart and given back when freed (start-up).</summary>
    public static void MapLargeBlocksApart() => SetThresholds(StartingThreshold);

    /// <summary>Blocks up to glibc's largest threshold are reused from the heap (play).</summary>
    public static void ReuseLargeBlocks() => SetThresholds(LargestThreshold);

    /// <summary>
    /// Blocks from <paramref name="bytes"/> up are mapped apart; free room at the heap's top is
    /// given back past twice that, as glibc's own moving thresholds would keep it.
    /// </summary>
    private static void SetThresholds(int bytes)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MmapThreshold, bytes);
            MallOpt(TrimThreshold, 2 * bytes);
        }
        catch (DllNotFoundException)
        {
            // Not glibc: its heap has rules of its own.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
