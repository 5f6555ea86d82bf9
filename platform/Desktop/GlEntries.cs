using System.Runtime.InteropServices;
using Raylib_cs;

namespace EggFarm.Desktop;

/// <summary>
/// The GL's own entry points that Raylib leaves out: a texture's storage made whole at once, part
/// of a level written, and part of the bound framebuffer copied into a texture. Storage made whole
/// at once spares the driver a second copy of every level when the texture is first drawn (Raylib
/// gives the levels one by one); the copy keeps a painted label on the GPU instead of reading it
/// back and uploading it again.
/// </summary>
internal sealed unsafe class GlEntries
{
    public const uint Texture2D = 0x0DE1;
    private const uint Rgba8 = 0x8058;

    /// <summary>Looked up once, on the first use from the GL thread; null where libGL lacks the basics.</summary>
    public static readonly Lazy<GlEntries?> Shared = new(Find);

    public required delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexSubImage { get; init; }
    public required delegate* unmanaged<int, uint*, void> GenTextures { get; init; }
    public required delegate* unmanaged<uint, uint, void> BindTexture { get; init; }
    public required delegate* unmanaged<uint, int, uint, int, int, void> TexStorage { get; init; }
    public required delegate* unmanaged<uint, int, int, int, int, int, int, int, void> CopyTexSubImage { get; init; }
    public required delegate* unmanaged<uint> GetError { get; init; }
    public required delegate* unmanaged<void> FlushCall { get; init; }

    private static GlEntries? Find()
    {
        foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            nint Entry(string f) => NativeLibrary.TryGetExport(lib, f, out var e) ? e : 0;
            nint sub = Entry("glTexSubImage2D"), gen = Entry("glGenTextures"), bind = Entry("glBindTexture"),
                storage = Entry("glTexStorage2D"), copy = Entry("glCopyTexSubImage2D"), error = Entry("glGetError"), flush = Entry("glFlush");
            if (sub == 0 || gen == 0 || bind == 0 || error == 0 || flush == 0) continue;
            return new GlEntries
            {
                TexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)sub,
                GenTextures = (delegate* unmanaged<int, uint*, void>)gen,
                BindTexture = (delegate* unmanaged<uint, uint, void>)bind,
                TexStorage = (delegate* unmanaged<uint, int, uint, int, int, void>)storage,
                CopyTexSubImage = (delegate* unmanaged<uint, int, int, int, int, int, int, int, void>)copy,
                GetError = (delegate* unmanaged<uint>)error,
                FlushCall = (delegate* unmanaged<void>)flush,
            };
        }
        return null;
    }

    /// <summary>A texture with room for every level, bound; Raylib's way where the GL lacks whole storage.</summary>
    public uint Storage(int width, int height, int levels)
    {
        if (TexStorage != null)
        {
            ClearErrors();
            uint id;
            GenTextures(1, &id);
            BindTexture(Texture2D, id);
            TexStorage(Texture2D, levels, Rgba8, width, height);
            if (GetError() == 0) return id;
            BindTexture(Texture2D, 0);
            Rlgl.UnloadTexture(id);
        }
        uint made = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        BindTexture(Texture2D, made);
        return made;
    }

    /// <summary>Sends what the GL was given so far on its way, without waiting for it.</summary>
    public void Flush() => FlushCall();

    // Errors left by earlier calls, so that the next check reads the call it follows.
    private void ClearErrors()
    {
        for (int i = 0; i < 16 && GetError() != 0; i++) { }
    }

    /// <summary>
    /// Copies <paramref name="width"/> x <paramref name="height"/> pixels at (<paramref name="x"/>,
    /// <paramref name="y"/>) of the bound framebuffer, in GL's rows (bottom up), into the texture
    /// at (<paramref name="toX"/>, <paramref name="toY"/>); false, with nothing done, where the GL
    /// lacks the copy or refuses it.
    /// </summary>
    public bool CopyFramebuffer(uint texture, int toX, int toY, int x, int y, int width, int height)
    {
        if (CopyTexSubImage == null) return false;
        ClearErrors();
        BindTexture(Texture2D, texture);
        CopyTexSubImage(Texture2D, 0, toX, toY, x, y, width, height);
        BindTexture(Texture2D, 0);
        return GetError() == 0;
    }
}
