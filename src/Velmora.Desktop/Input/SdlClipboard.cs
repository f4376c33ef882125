using System.Runtime.InteropServices;

namespace Velmora.Desktop.Input;

/// <summary>
/// The system clipboard through the SDL library the window already runs on. Where SDL cannot be reached the
/// clipboard reads as empty: pasting then does nothing.
/// </summary>
internal sealed class SdlClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeFn(IntPtr memory);

    private readonly GetTextFn? getText;
    private readonly FreeFn? free;

    public SdlClipboard()
    {
        if (!SdlLibrary.TryLoad(out var library)) return;
        if (NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(library, "SDL_free", out var release))
        {
            getText = Marshal.GetDelegateForFunctionPointer<GetTextFn>(get);
            free = Marshal.GetDelegateForFunctionPointer<FreeFn>(release);
        }
    }

    public string Text
    {
        get
        {
            if (getText is null || free is null) return "";
            var text = getText();
            if (text == IntPtr.Zero) return "";
            try { return Marshal.PtrToStringUTF8(text) ?? ""; }
            finally { free(text); }
        }
    }
}
