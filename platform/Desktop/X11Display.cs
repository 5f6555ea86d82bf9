using System.Runtime.InteropServices;

namespace EggFarm.Desktop;

/// <summary>
/// The X display the window lives on, asked through Xlib itself (the library raylib's window code
/// opens), without raylib: whether there is one to open, and saving the game when the connection
/// is lost or the server reports the window gone, where Xlib would otherwise end the process at once.
/// </summary>
public static unsafe class X11Display
{
    private const string Xlib = "libX11.so.6";

    [DllImport(Xlib)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Xlib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Xlib)] private static extern IntPtr XSetIOErrorHandler(IntPtr handler);
    [DllImport(Xlib)] private static extern IntPtr XSetErrorHandler(IntPtr handler);

    /// <summary>
    /// Why the window cannot open on this machine, in one line, or null when a display answers (or
    /// Xlib is missing, which the window's own loading reports).
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        const string advice = "play from a desktop session, run it under xvfb-run, or use --headless.";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "No display: DISPLAY is not set, so the window has nowhere to open; " + advice
                : "No X display: DISPLAY is not set, and the window needs X11 (Xwayland on a Wayland desktop); " + advice;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"No display: the X display {display} cannot be opened; " + advice;
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    private static Action? _onLost;
    private static delegate* unmanaged<IntPtr, int> _xlibIOError;
    private static delegate* unmanaged<IntPtr, IntPtr, int> _xlibError;
    private static int _saved;

    /// <summary>
    /// Runs <paramref name="save"/> once before Xlib ends the process: when the connection to the
    /// display is lost (the server ended, the window's client killed) and when the server reports an
    /// error (a window destroyed under us). Xlib's own handlers then report and exit as before.
    /// </summary>
    public static void SaveBeforeXlibExits(Action save)
    {
        if (!OperatingSystem.IsLinux() || _onLost != null) return;
        try
        {
            _onLost = save;
            _xlibIOError = (delegate* unmanaged<IntPtr, int>)XSetIOErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, int>)&OnIOError);
            _xlibError = (delegate* unmanaged<IntPtr, IntPtr, int>)XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnError);
        }
        catch (DllNotFoundException)
        {
            _onLost = null;
        }
    }

    private static void SaveOnce(string why)
    {
        if (Interlocked.Exchange(ref _saved, 1) != 0) return;
        try
        {
            _onLost?.Invoke();
            Console.Error.WriteLine(why + "; the farm was saved.");
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine(why + "; saving the farm failed: " + ex.Message);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(IntPtr display)
    {
        SaveOnce("The connection to the display was lost");
        if (_xlibIOError != null) return _xlibIOError(display);
        Environment.Exit(1);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        SaveOnce("The display reported an error");
        if (_xlibError != null) return _xlibError(display, error);
        Environment.Exit(1);
        return 0;
    }
}
