using System.Text;

namespace Velmora.Server.Data;

/// <summary>Checks on text that comes from outside: well-formed Unicode, no control characters, a length limit.</summary>
public static class TextRules
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>True when the text has no lone surrogates (it could not be stored as UTF-8 otherwise).</summary>
    public static bool IsWellFormed(string text)
    {
        try
        {
            StrictUtf8.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }

    public static bool HasControlCharacters(string text, bool allowLineBreaks = false)
    {
        foreach (var c in text)
        {
            if (allowLineBreaks && c is '\n' or '\r' or '\t') continue;
            if (char.IsControl(c)) return true;
        }
        return false;
    }

    /// <summary>Null when the text is acceptable as a single-line value of at most <paramref name="maxLength"/> characters.</summary>
    public static string? CheckLine(string text, int maxLength, string what)
    {
        if (text.Length > maxLength) return $"{what} is longer than {maxLength} characters";
        if (!IsWellFormed(text)) return $"{what} is not valid text";
        if (HasControlCharacters(text)) return $"{what} contains control characters";
        return null;
    }
}
