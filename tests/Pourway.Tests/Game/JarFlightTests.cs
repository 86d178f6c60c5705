namespace Pourway.Tests.Game;


public class JarFlightTests
{
    /// <summary>
    /// The flight routine has a path for a board without a place to fly to (no canvas or no camera). A
    /// jar sent down that path was already counted as in the air and its target already reserved, so
    /// the level must still end: the flight has to land (or be written off) and the goal must count down.
    /// </summary>
    [Fact]
    public void AJarThatCannotFlyStillLandsAndTheLevelEnds()
    {
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 12, 11]], [1], moveCount: 3, hidden: [[12, 12, 12]])).Start();
        f.Host.StepSeconds(2.2);
        f.Board.canvas = null; // the scene offers no layer for the flying goal icon
        f.Host.PressWorld(f.CellAt(1, 0).Node.Position);

        Assert.True(f.Host.StepUntil(() => f.Board.blastedJarCount == 1 && f.Board.boardState == Pourway.Play.BoardState.stable, 6));
        f.Host.StepSeconds(3);
        Assert.Equal(0, f.Board.Player.FlightsInAir);
        Assert.Equal(0, f.Board.targets[0].count);
        Assert.True(f.Board.result);
    }

    /// <summary>
    /// Two jars one above the other fill in one sequence: each "+1" starts on its own jar and rises no
    /// higher than the gap under the jar above, so it never reads as the other jar's.
    /// </summary>
    [Fact]
    public void EachPlusOneRisesFromItsOwnJarAndStaysBelowTheJarAbove()
    {
        // crosses on the right column; the tap turns the straight pipe on the valve's row to let the flow in
        var f = new LevelFixture(60, LevelFixture.LevelJson([[41, 41], [12, 41]], [1, 0], "[{\"color\": 1, \"count\": 2}]", moveCount: 5,
            hidden: [[12, 12], [12, 12]])).Start();
        f.Host.StepSeconds(2.5);
        Assert.True(f.Board.Tap(f.CellAt(0, 0)));
        var seen = new HashSet<int>();
        for (var frame = 0; frame < 60 * 6; frame++)
        {
            f.Host.Step();
            foreach (var cell in new[] { f.CellAt(1, 0), f.CellAt(1, 1) })
                foreach (var jar in cell.Node.Children.Select(c => c.GetComponent<Pourway.Game.Jar>()).OfType<Pourway.Game.Jar>())
                {
                    var text = jar.floatingText!.Node;
                    if (!text.ActiveInHierarchy) continue;
                    seen.Add(cell.gridPos.y);
                    var y = text.Position.Y - cell.Node.Position.Y;
                    var pillTop = y + Pourway.Game.JarTemplate.FloatingPill.Y / 2f * text.LossyScale.Y;
                    // the jar above stands a cell higher, its glass from 0.39 under its middle
                    Assert.True(pillTop < 1f - 0.39f, $"row {cell.gridPos.y}'s +1 reaches {pillTop:0.00} over its jar: into the jar above");
                    Assert.True(y > -0.39f, $"row {cell.gridPos.y}'s +1 is under its jar ({y:0.00})");
                }
        }
        Assert.Equal([0, 1], seen.Order());
    }

    /// <summary>
    /// Jars and goal icons go back to the board's spares when their flight ends and are taken again by
    /// later sequences: a jar taken again must look as a new one (drop inside and first, glass shown,
    /// "+1" back at its start), and nothing may be left behind in the scene.
    /// </summary>
    [Fact]
    public void JarsAndIconsComeBackAndLookAsNewWhenTakenAgain()
    {
        // one row that connects again after every refill: its jar cell fills in sequence after sequence
        var f = new LevelFixture(60, LevelFixture.LevelJson([[11, 11, 11]], [1], "[{\"color\": 1, \"count\": 4}]", moveCount: 9,
            hidden: [[11, 11, 11], [11, 11, 11], [11, 11, 11], [11, 11, 11], [11, 11, 11]])).Start();
        var pools = f.Board.Pools;
        var jarCell = f.CellAt(2, 0);
        var seen = new HashSet<Pourway.Game.Jar>();
        var taken = 0;
        var reused = 0;
        var spares = pools.SpareJars;
        var inFlight = 0; // frames that showed a goal icon in flight
        var icon = f.Level._gameConfig._targetImages[1];
        for (var frame = 0; frame < 60 * 12 && f.Board.targets[0].count > 0; frame++)
        {
            f.Host.Step();
            // a goal icon in flight shows its colour's image, spare or new
            foreach (var t in AllNodes(f.Host.Engine).Select(n => n.GetComponent<Pourway.Game.Target>()).OfType<Pourway.Game.Target>())
            {
                if (!t.Node.ActiveInHierarchy || ReferenceEquals(t.Node.Parent, f.Board.targetParent)) continue;
                inFlight++;
                Assert.Same(icon, t.colorImage!.Sprite);
            }
            if (pools.SpareJars < spares)
            {
                var jar = jarCell.Node.GetComponentInChildren<Pourway.Game.Jar>()!;
                taken++;
                if (!seen.Add(jar)) reused++;
                Assert.Same(jar.drop, jar.Node.GetChild(0));
                Assert.Equal(System.Numerics.Vector2.Zero, jar.drop!.LocalScale);
                Assert.True(jar.body!.ActiveSelf && jar.Node.ActiveSelf);
                Assert.Equal(System.Numerics.Vector2.One, jar.Node.LocalScale);
                Assert.Equal(Pourway.Game.JarTemplate.FloatingStart, jar.floatingText!.Node.LocalPosition);
                Assert.Equal("d1", jar.animator!.State); // filling from empty
                Assert.True(jar.animator.Progress < 0.2f);
            }
            spares = pools.SpareJars;
        }
        Assert.Equal(0, f.Board.targets[0].count);
        Assert.True(taken >= 4 && reused >= 1, $"{taken} jars taken, {reused} of them again");
        Assert.True(inFlight >= 4 * 30, $"goal icons seen in flight in {inFlight} frames");

        f.Host.StepSeconds(3);
        Assert.Equal(0, f.Board.Player.FlightsInAir);
        Assert.Equal(0, pools.Built);
        // every jar, drop and icon is back on a shelf: none is left shown in the scene
        Assert.DoesNotContain(AllNodes(f.Host.Engine), n => n.ActiveInHierarchy && (n.GetComponent<Pourway.Game.Jar>() is not null || n.Name == "Drop"));
        Assert.DoesNotContain(AllNodes(f.Host.Engine), n => n.ActiveInHierarchy && n.Name == "Target" && !ReferenceEquals(n.Parent, f.Board.targetParent));
    }

    private static IEnumerable<Pourway.Platform.Scene.Node> AllNodes(Pourway.Platform.Engine engine)
    {
        var stack = new Stack<Pourway.Platform.Scene.Node>(engine.Scenes.Active.Roots);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            yield return n;
            foreach (var c in n.Children) stack.Push(c);
        }
    }

    /// <summary>
    /// A goal counts down as each jar lands on it, not when the rules take the jars: a flow that fills
    /// two jars for the same goal (the rules count both at once) shows the goal's number fall by one in
    /// each frame a jar lands, and end at the rules' count.
    /// </summary>
    [Fact]
    public void AGoalCountsDownOnlyAsItsJarsLand()
    {
        // the valve's flow runs through a tee at (1, 0) to a bend at (1, 1): both pour into a jar
        var f = new LevelFixture(60, LevelFixture.LevelJson([[12, 24], [11, 34]], [1, 0], "[{\"color\": 1, \"count\": 3}]", moveCount: 9,
            hidden: [[11, 11], [11, 11]])).Start();
        var goal = f.Board.targets[0];
        var shown = goal.count;
        var heard = 0;
        var drops = new List<int>(); // how far the goal fell in each frame it fell
        Assert.True(f.Host.StepUntil(() =>
        {
            var landed = f.Audio.Requests.Skip(heard).Count(r => r.ClipName == "JarLanded");
            heard = f.Audio.Requests.Count;
            // (a jar landing on a goal already reached counts nothing)
            Assert.InRange(goal.count, shown - landed, shown);
            if (goal.count < shown) drops.Add(shown - goal.count);
            shown = goal.count;
            return f.Board.Player.AtRest;
        }, 10));
        Assert.Equal(2, f.Board.context!.State.JarsFilled);
        Assert.Equal(new[] { 1, 1 }, drops);
        Assert.Equal((1, "1"), (goal.count, goal.countText!.Text));
    }
}
