using System.Runtime.InteropServices;

namespace Pourway.Desktop;

/// <summary>
/// The GL's error flags, for the few calls the game makes to the GL itself (past Raylib) and checks:
/// clear those of earlier calls first, then read what the game's own call left.
/// </summary>
internal static partial class GlErrors
{
    public const int None = 0;

    /// <summary>Clears the errors earlier calls left (each read clears one; a GL keeps a few at most).</summary>
    public static void ClearEarlier()
    {
        for (var i = 0; i < 16 && Take() != None; i++) { }
    }

    /// <summary>The oldest error not yet read (<see cref="None"/> when there is none), which reading clears.</summary>
    [LibraryImport("libGL.so.1", EntryPoint = "glGetError")]
    public static partial int Take();
}
