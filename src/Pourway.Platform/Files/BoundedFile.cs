using System.Globalization;
using System.Text;

namespace Pourway.Platform.Files;

/// <summary>
/// Reads a whole text file only when it is a regular file of at most a given size, so that a huge file,
/// a device or a named pipe gives a message instead of exhausting memory or waiting forever.
/// </summary>
public static class BoundedFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The text of <paramref name="path"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static string? ReadText(string path, long maxBytes, out string? error)
    {
        var bytes = ReadBytes(path, maxBytes, out error);
        if (bytes is null) return null;
        // a byte order mark is not part of the text
        var start = bytes.AsSpan().StartsWith(Utf8.Preamble) ? Utf8.Preamble.Length : 0;
        return Utf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>The bytes of <paramref name="path"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static byte[]? ReadBytes(string path, long maxBytes, out string? error)
    {
        try
        {
            error = FileKind.Problem(path);
            if (error is not null) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            // the length is checked again while reading: the file may grow meanwhile
            if (stream.Length > maxBytes)
            {
                error = TooLarge(stream.Length, maxBytes);
                return null;
            }
            var buffer = new MemoryStream((int)stream.Length);
            var chunk = new byte[64 * 1024];
            int read;
            while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    error = TooLarge(buffer.Length + read, maxBytes, stillGrowing: true);
                    return null;
                }
                buffer.Write(chunk, 0, read);
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e is FileNotFoundException or DirectoryNotFoundException ? "no such file" : e.Message.ReplaceLineEndings(" ");
            return null;
        }
    }

    /// <summary>"it is 1073741824 bytes long; a file here may have at most 4194304 bytes (4 MiB)".</summary>
    public static string TooLarge(long size, long maxBytes, bool stillGrowing = false) => string.Create(CultureInfo.InvariantCulture,
        $"it is {(stillGrowing ? "over " : "")}{size} bytes long; at most {maxBytes} bytes{Size(maxBytes)} are allowed");

    private static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? string.Create(CultureInfo.InvariantCulture, $" ({bytes / (1024 * 1024)} MiB)")
        : bytes >= 1024 && bytes % 1024 == 0 ? string.Create(CultureInfo.InvariantCulture, $" ({bytes / 1024} KiB)")
        : "";
}
