using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Velmora.Desktop.Input;

/// <summary>A mouse button going down or up, at a point of the window.</summary>
internal readonly record struct MouseButtonEvent(int Button, bool Down, int X, int Y);

/// <summary>
/// Listens to the SDL library the window runs on. Every mouse press and release is kept as it happens, in order,
/// since reading the buttons once a frame loses a press and release that come between two frames (a touchpad's
/// tap). It also tells when the window's picture was lost (uncovered), and lets the window sleep until an event
/// arrives instead of waking to look. Where SDL cannot be reached, <see cref="Available"/> is false.
/// </summary>
internal sealed unsafe class SdlEvents : IDisposable
{
    private const uint WindowEventType = 0x200;
    private const uint MouseButtonDownType = 0x401;
    private const uint MouseButtonUpType = 0x402;
    private const byte WindowExposed = 3;
    private const uint UserEventType = 0x8000;
    private const int EventSize = 56;

    // The watch is called by SDL with no object to hand it, so the one listener of the process is kept here.
    private static SdlEvents? listening;

    private readonly ConcurrentQueue<MouseButtonEvent> buttons = new();
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> waitEventTimeout;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> pushEvent;
    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> delEventWatch;
    private volatile bool exposed;
    private volatile bool waiting;

    public SdlEvents()
    {
        if (!SdlLibrary.TryLoad(out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add) ||
            !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var del) ||
            !NativeLibrary.TryGetExport(library, "SDL_WaitEventTimeout", out var wait) ||
            !NativeLibrary.TryGetExport(library, "SDL_PushEvent", out var push)) return;
        pushEvent = (delegate* unmanaged[Cdecl]<IntPtr, int>)push;
        waitEventTimeout = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)wait;
        delEventWatch = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)del;
        listening = this;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
        Available = true;
    }

    public bool Available { get; }

    public bool TryTakeButton(out MouseButtonEvent e) => buttons.TryDequeue(out e);

    /// <summary>Whether the window was uncovered since the last call, so that its picture must be drawn again.</summary>
    public bool TakeExposed()
    {
        if (!exposed) return false;
        exposed = false;
        return true;
    }

    /// <summary>
    /// Sleeps until an event is waiting or <paramref name="timeout"/> has passed, leaving the event for the window
    /// to read. Only on the window's own thread.
    /// </summary>
    public void WaitForEvent(TimeSpan timeout)
    {
        var ms = (int)Math.Ceiling(timeout.TotalMilliseconds);
        if (ms <= 0) return;
        if (!Available)
        {
            Thread.Sleep(ms);
            return;
        }
        waiting = true;
        try { waitEventTimeout(IntPtr.Zero, ms); }
        finally { waiting = false; }
    }

    /// <summary>Ends a <see cref="WaitForEvent"/> early; from any thread.</summary>
    public void Wake()
    {
        // Only while the window sleeps: every answer of a service would otherwise add an event for nothing.
        if (!Available || !waiting) return;
        var e = stackalloc byte[EventSize];
        new Span<byte>(e, EventSize).Clear();
        *(uint*)e = UserEventType;
        pushEvent((IntPtr)e);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        var self = listening;
        if (self is null || sdlEvent == IntPtr.Zero) return 0;
        // SDL_Event: the type first; SDL_MouseButtonEvent keeps button at 16, x at 20, y at 24; SDL_WindowEvent its event at 12.
        var type = *(uint*)sdlEvent;
        var bytes = (byte*)sdlEvent;
        if (type is MouseButtonDownType or MouseButtonUpType)
            self.buttons.Enqueue(new MouseButtonEvent(bytes[16], type == MouseButtonDownType, *(int*)(bytes + 20), *(int*)(bytes + 24)));
        else if (type == WindowEventType && bytes[12] == WindowExposed)
            self.exposed = true;
        return 0;
    }

    public void Dispose()
    {
        if (!Available || !ReferenceEquals(listening, this)) return;
        delEventWatch(&OnEvent, IntPtr.Zero);
        listening = null;
    }
}

/// <summary>Finds the SDL library that MonoGame's desktop build ships beside the program, the copy the window runs on.</summary>
internal static class SdlLibrary
{
    public static bool TryLoad(out IntPtr library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : [Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0"), "libSDL2-2.0.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = IntPtr.Zero;
        return false;
    }
}
