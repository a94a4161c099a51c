/*
 * Loads a file's whole text and then parses it, so a failed read and a failed parse each surface
 * as a ContentException naming the file.
 */
using System.Text.Json;
using Game.Core;

namespace Game.Level;

/// <summary>Reads a content file into a JSON document, turning every I/O or syntax problem into a clear message.</summary>
internal static class ContentFiles
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The caller owns the returned document and should dispose it.
    /// </summary>
    public static JsonDocument Read(string path)
    {
        var file = Path.GetFileName(path);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, null, e is FileNotFoundException or DirectoryNotFoundException
                ? $"file not found ({path})" : $"cannot be read: {e.Message}", e);
        }
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, null, null,
                $"syntax error at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
    }

    static string FirstSentence(string m)
    {
        // Cuts the parser's own zero-based position off the message, since it would disagree with
        // the one-based position shown; without either marker the whole message stays.
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? m[..cut] : m).Trim();
    }
}
