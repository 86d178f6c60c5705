namespace Pourway.Pipes;

public sealed partial class Cell
{
    /// <summary>
    /// The depth-first walk of the liquid from this cell. The path list holds the cells the liquid came
    /// through; it is shared with the first branch that takes the liquid and copied for every later one,
    /// so cells that joined it down the first branch are not entered again by the later branches.
    /// </summary>
    public void FindPath(List<Cell> path)
    {
        if (path.Contains(this)) return;

        if (path.Count == 0 && valveColorIndex != -1)
        {
            if (pipeChild is not { } own || !own.IsOpen(HoleDirection.left)) return;
            path = new List<Cell>();
            own.ChangeColor(valveColorIndex, 5);
            pathIndex = pathIndexCounter;
            pathIndexCounter += 1;
            pathPrio = 0;
        }

        if (pipeChild is not { } pipe) return;
        var first = true;
        var openings = pipe.openingsDescending;
        for (var i = 0; i < openings.Length; i++)
        {
            var d = openings[i];
            var m = GetCellMatchByDirection(d);
            if (m is null || path.Contains(m)) continue;

            m.pathPrio = pathPrio + 1;
            if (!m.pipeChild!.ChangeColor(pipe.filledColorIndex, (int)d)) continue;
            m.pathIndex = pathIndex;

            if (first)
            {
                path.Add(this);
                m.FindPath(path);
            }
            else
            {
                m.FindPath(new List<Cell>(path));
            }
            first = false;
        }
    }
}
