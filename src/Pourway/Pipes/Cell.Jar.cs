using System.Collections;

namespace Pourway.Pipes;

public sealed partial class Cell
{
    /// <summary>
    /// The jar sequence of a jar cell that liquid pours out of. The fill, the flight of the jars and the
    /// blast come with the turn; until then a filled jar is only found, not emptied.
    /// </summary>
    public IEnumerator CheckJar()
    {
        yield break;
    }
}
