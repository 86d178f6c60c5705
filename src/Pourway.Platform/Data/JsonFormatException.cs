using System.Text.Json;

namespace Pourway.Platform.Data;

/// <summary>
/// A level file is not usable: its text is not JSON, or a value is missing or of the wrong kind.
/// The message says where (line and position for bad text, a path like <c>$.pipes[3].type</c> otherwise).
/// </summary>
public sealed class JsonFormatException : Exception
{
    public JsonFormatException(string message)
        : base(message)
    {
    }

    public JsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>True when the JSON is sound but a key or string in it is not text (a lone UTF-16 surrogate).</summary>
    public bool InvalidText { get; init; }

    /// <summary>The top-level key the fault is under, when it is under one.</summary>
    public string? Key { get; init; }

    /// <summary>1-based line of a text error, when known.</summary>
    public int? Line { get; init; }

    /// <summary>1-based byte position within <see cref="Line"/> of a text error, when known.</summary>
    public int? Position { get; init; }

    /// <summary>Turns a reader error into a message with 1-based line and position.</summary>
    internal static JsonFormatException FromReaderError(JsonException error)
    {
        int? line = error.LineNumber is long l ? (int)(l + 1) : null;
        int? position = error.BytePositionInLine is long p ? (int)(p + 1) : null;
        string where = line is null ? "" : $" at line {line}, position {position}";
        return new JsonFormatException($"Not valid JSON{where}: {Describe(error.Message)}", error)
        {
            Line = line,
            Position = position,
        };
    }

    // System.Text.Json ends its messages with "LineNumber: 0 | BytePositionInLine: 1.", counted from 0;
    // we give our own 1-based numbers instead.
    private static string Describe(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        string trimmed = cut >= 0 ? message[..cut] : message;
        return trimmed.ReplaceLineEndings(" ").Trim();
    }
}
