/*
 * Reads, writes and deletes small text files by name, turning the expected file errors into a log
 * line and a plain result so that callers need no try block of their own. The file work goes
 * through TextFiles, which gets the bare name; the full path is built only for the log. Reading a
 * number builds on reading text, so a missing file, a failed read and a malformed number all end
 * in the caller's default.
 */
using System.Globalization;
using DravikCity.Platform;
using DravikCity.Platform.Stores;

namespace DravikCity.CoreSdk;

/// <summary>The UTC millisecond clock and small text files in the data directory.</summary>
public static partial class Utils
{
    /// <summary>Milliseconds since 1970-01-01 UTC, from the injected clock.</summary>
    public static long Timestamp => Clock.UtcNowMilliseconds;

    /// <summary>The file's whole text, or null when it is missing or cannot be read.</summary>
    public static string? ReadFromFile(string name)
    {
        const string tag = QuorvaneConstants.Tags.ReadFromFile;
        try
        {
            // Built inside the try because Path.Combine throws an ArgumentNullException for a null
            // name, which the filter below catches as an ArgumentException.
            var path = PathOf(name);
            QuorvaneLog.Log(tag, Format(QuorvaneConstants.Messages.FileNameAndPath, name, path));
            // Checked first so that a missing file is logged as an ordinary event, while a file
            // that exists but yields no text is logged as an error.
            if (!TextFiles.Exists(name))
            {
                QuorvaneLog.Log(tag, QuorvaneConstants.Messages.FileNotFound + path);
                return null;
            }

            var text = TextFiles.Read(name);
            if (text is null)
            {
                QuorvaneLog.LogError(tag, Format(QuorvaneConstants.Messages.FileCouldNotRead, name));
                return null;
            }

            QuorvaneLog.Log(tag, Format(QuorvaneConstants.Messages.FileReadPreview, name, Preview(text)));
            return text;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(tag, e.Message);
            return null;
        }
    }

    /// <summary>Replaces the file with the text; a failure is logged and swallowed.</summary>
    public static void SaveToFile(string name, string? text)
    {
        const string tag = QuorvaneConstants.Tags.SaveToFile;
        try
        {
            QuorvaneLog.Log(tag, Format(QuorvaneConstants.Messages.FileSave, name, text, PathOf(name)));
            // Null is stored as an empty text, which ReadLongFromFile later treats as blank and
            // answers with its default.
            if (!TextFiles.Write(name, text ?? string.Empty))
            {
                QuorvaneLog.LogError(tag, Format(QuorvaneConstants.Messages.FileCouldNotWrite, name));
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(tag, e.Message);
        }
    }

    /// <summary>The file's trimmed text as a 64-bit integer, or the default when it is missing, blank or not a number.</summary>
    public static long ReadLongFromFile(string name, long def)
    {
        const string tag = QuorvaneConstants.Tags.ReadLongFromFile;
        var raw = ReadFromFile(name);
        // Null from ReadFromFile lands here too, so a missing file is logged there and then once
        // more as blank.
        if (string.IsNullOrWhiteSpace(raw))
        {
            QuorvaneLog.LogError(tag, Format(QuorvaneConstants.Messages.FileNullOrBlank, name, raw));
            return def;
        }

        // The invariant culture keeps the result independent of the machine's language. A leading
        // sign is allowed, so " -42" gives -42; "1,000", "1.5" and a number beyond 64 bits give
        // the default.
        if (long.TryParse(raw.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        QuorvaneLog.LogError(tag, Format(QuorvaneConstants.Messages.FileInvalidLong, name, raw));
        return def;
    }

    /// <summary>
    /// Deleting a missing file does nothing and logs nothing; a failed delete is logged and not
    /// reported to the caller.
    /// </summary>
    public static void DeleteFile(string name)
    {
        const string tag = QuorvaneConstants.Tags.DeleteFile;
        try
        {
            if (TextFiles.Exists(name))
            {
                TextFiles.Delete(name);
                QuorvaneLog.Log(tag, Format(QuorvaneConstants.Messages.FileNameAndPath, name, PathOf(name)));
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException)
        {
            QuorvaneLog.LogError(tag, e.Message);
        }
    }

    /// <summary>
    /// Only an ArgumentException becomes false here; any other exception reaches the caller.
    /// </summary>
    public static bool IsFileExists(string name)
    {
        try
        {
            return TextFiles.Exists(name);
        }
        catch (ArgumentException e)
        {
            QuorvaneLog.LogError(QuorvaneConstants.Tags.ReadFromFile, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Line breaks are escaped before the length is measured, so the preview stays on one log line
    /// and the limit counts the escaped text: a, line feed, b is three characters but counts as
    /// four. A cut text is longer than the limit by the truncation mark.
    /// </summary>
    internal static string Preview(string text)
    {
        var escaped = text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        return escaped.Length > QuorvaneConstants.Messages.PreviewLength
            ? string.Concat(escaped.AsSpan(0, QuorvaneConstants.Messages.PreviewLength), QuorvaneConstants.Messages.PreviewTruncated)
            : escaped;
    }

    private static string PathOf(string name) => Path.Combine(DataDirectory.Path, name);

    /// <summary>
    /// Braces inside an argument are harmless, because only the format string is parsed; file text
    /// must therefore be passed as an argument and never as part of the format.
    /// </summary>
    private static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
