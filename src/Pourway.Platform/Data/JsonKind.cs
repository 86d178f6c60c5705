namespace Pourway.Platform.Data;

/// <summary>The kind of a <see cref="JsonValue"/>.</summary>
public enum JsonKind
{
    Object,
    Array,
    Number,
    String,
    Bool,
    Null,
}
