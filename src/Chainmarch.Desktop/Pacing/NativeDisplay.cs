using System.Runtime.InteropServices;

namespace Chainmarch.Desktop.Pacing;

/// <summary>
/// What MonoGame does not tell us about the screen: its refresh rate and the GL renderer's name, asked of
/// the SDL library MonoGame already loaded. Every question answers null when the library cannot say.
/// </summary>
static class NativeDisplay
{
    [StructLayout(LayoutKind.Sequential)]
    struct SdlDisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetWindowDisplayIndex(IntPtr window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetCurrentDisplayMode(int displayIndex, out SdlDisplayMode mode);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr GlGetString(uint name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void GlGetIntegerv(uint name, [Out] int[] values);

    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02;
    const uint GlMaxTextureSize = 0x0D33, GlMaxViewportDims = 0x0D3A;

    static readonly string[] SdlNames = ["libSDL2-2.0.so.0", "SDL2.dll", "libSDL2-2.0.0.dylib", "libSDL2.so", "SDL2"];

    static IntPtr? LoadSdl()
    {
        foreach (var name in SdlNames)
        {
            try
            {
                if (NativeLibrary.TryLoad(name, typeof(NativeDisplay).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.AssemblyDirectory, out var h))
                    return h;
            }
            catch (Exception ex) when (ex is BadImageFormatException or ArgumentException) { }
        }
        return null;
    }

    static T? Export<T>(IntPtr lib, string name) where T : Delegate =>
        NativeLibrary.TryGetExport(lib, name, out var p) ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    /// <summary>The refresh rate of the display the window is on, in Hz; null when unknown (a virtual display often says 0).</summary>
    public static int? RefreshRate(IntPtr sdlWindow)
    {
        try
        {
            if (LoadSdl() is not { } lib) return null;
            var index = Export<GetWindowDisplayIndex>(lib, "SDL_GetWindowDisplayIndex");
            var mode = Export<GetCurrentDisplayMode>(lib, "SDL_GetCurrentDisplayMode");
            if (index == null || mode == null) return null;
            int display = sdlWindow != IntPtr.Zero ? index(sdlWindow) : 0;
            if (display < 0) display = 0;
            if (mode(display, out var m) != 0) return null;
            return m.RefreshRate is > 0 and < 1000 ? m.RefreshRate : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>"renderer (vendor), version" of the current GL context; call on the thread that owns it.</summary>
    public static string? GlDescription()
    {
        try
        {
            if (LoadSdl() is not { } lib) return null;
            var proc = Export<GetProcAddress>(lib, "SDL_GL_GetProcAddress");
            var ptr = proc?.Invoke("glGetString") ?? IntPtr.Zero;
            if (ptr == IntPtr.Zero) return null;
            var get = Marshal.GetDelegateForFunctionPointer<GlGetString>(ptr);
            string? Read(uint what) => Marshal.PtrToStringUTF8(get(what));
            var renderer = Read(GlRenderer);
            if (string.IsNullOrWhiteSpace(renderer)) return null;
            return $"{renderer} ({Read(GlVendor)}), OpenGL {Read(GlVersion)}";
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    /// <summary>The largest picture the GL driver can draw to and sample (viewport and texture limits); null when unknown.</summary>
    public static (int Width, int Height)? GlMaxPicture()
    {
        try
        {
            if (LoadSdl() is not { } lib) return null;
            var proc = Export<GetProcAddress>(lib, "SDL_GL_GetProcAddress");
            var ptr = proc?.Invoke("glGetIntegerv") ?? IntPtr.Zero;
            if (ptr == IntPtr.Zero) return null;
            var get = Marshal.GetDelegateForFunctionPointer<GlGetIntegerv>(ptr);
            var viewport = new int[2];
            var texture = new int[1];
            get(GlMaxViewportDims, viewport);
            get(GlMaxTextureSize, texture);
            if (viewport[0] <= 0 || viewport[1] <= 0 || texture[0] <= 0) return null;
            return (Math.Min(viewport[0], texture[0]), Math.Min(viewport[1], texture[0]));
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
        {
            return null;
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int GetWindowWmInfo(IntPtr window, IntPtr info);
    [DllImport("libX11.so.6", EntryPoint = "XGetWindowAttributes")]
    static extern int XGetWindowAttributes(IntPtr display, IntPtr window, IntPtr attributes);

    const int SysWmX11 = 2;

    /// <summary>
    /// The window's size as the X server has it; null off X11. SDL reports the size it asked for, which a display
    /// without a window manager may never grant (fullscreen there leaves the window as it was). One per window:
    /// it is asked every frame, so it keeps its lookup and its buffers.
    /// </summary>
    public sealed class X11WindowSize : IDisposable
    {
        GetWindowWmInfo? wmInfo;
        bool missing;
        readonly IntPtr info = Marshal.AllocHGlobal(256);
        readonly IntPtr attributes = Marshal.AllocHGlobal(512);

        public (int Width, int Height)? Of(IntPtr sdlWindow)
        {
            if (missing || sdlWindow == IntPtr.Zero || !OperatingSystem.IsLinux()) return null;
            try
            {
                if (wmInfo == null)
                {
                    if (LoadSdl() is not { } lib || Export<GetWindowWmInfo>(lib, "SDL_GetWindowWMInfo") is not { } f) { missing = true; return null; }
                    wmInfo = f;
                }
                for (int i = 0; i < 256; i++) Marshal.WriteByte(info, i, 0);
                Marshal.WriteByte(info, 0, 2); // the SDL version this layout is for: 2.0.x
                if (wmInfo(sdlWindow, info) == 0 || Marshal.ReadInt32(info, 4) != SysWmX11) { missing = true; return null; }
                var display = Marshal.ReadIntPtr(info, 8);
                var window = Marshal.ReadIntPtr(info, 16);
                if (XGetWindowAttributes(display, window, attributes) == 0) return null;
                int w = Marshal.ReadInt32(attributes, 8), h = Marshal.ReadInt32(attributes, 12);
                return w > 0 && h > 0 ? (w, h) : null;
            }
            catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException)
            {
                missing = true;
                return null;
            }
        }

        public void Dispose()
        {
            Marshal.FreeHGlobal(info);
            Marshal.FreeHGlobal(attributes);
        }
    }
}
