using System.Runtime.InteropServices;

namespace Velmora.Desktop.Input;

/// <summary>
/// The system clipboard through the SDL library the window already runs on. Where SDL cannot be reached the
/// clipboard reads as empty (pasting then does nothing) and nothing can be put on it.
/// </summary>
internal sealed class SdlClipboard
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate IntPtr GetTextFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate void FreeFn(IntPtr memory);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)] private delegate int SetTextFn(IntPtr text);

    private readonly GetTextFn? getText;
    private readonly FreeFn? free;
    private readonly SetTextFn? setText;

    public SdlClipboard()
    {
        if (!SdlLibrary.TryLoad(out var library)) return;
        if (NativeLibrary.TryGetExport(library, "SDL_GetClipboardText", out var get) && NativeLibrary.TryGetExport(library, "SDL_free", out var release))
        {
            getText = Marshal.GetDelegateForFunctionPointer<GetTextFn>(get);
            free = Marshal.GetDelegateForFunctionPointer<FreeFn>(release);
        }
        if (NativeLibrary.TryGetExport(library, "SDL_SetClipboardText", out var set))
            setText = Marshal.GetDelegateForFunctionPointer<SetTextFn>(set);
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

    /// <summary>Puts the text on the clipboard; false where SDL cannot be reached or refuses it.</summary>
    public bool SetText(string text)
    {
        if (setText is null) return false;
        var utf8 = Marshal.StringToCoTaskMemUTF8(text);
        try { return setText(utf8) == 0; }
        finally { Marshal.FreeCoTaskMem(utf8); }
    }
}
