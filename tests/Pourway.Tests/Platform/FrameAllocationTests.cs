/*
 * Measures the bytes allocated by 100 frames that each start four tweens and a routine and destroy
 * a node, after 60 frames of warm-up. Whatever the frames need, such as nodes, routine bodies and
 * the completion delegate, is made beforehand, so that only the platform's own work is counted.
 * The completion counts then prove that the work was really done.
 */
using System.Collections;
using System.Numerics;
using Pourway.Platform;
using Pourway.Platform.Drawing;
using Pourway.Platform.Scene;
using Pourway.Platform.Timing;
using Pourway.Platform.Tweening;

namespace Pourway.Tests.Platform;

/// <summary>What a frame of a busy scene (tweens and routines coming and going, nodes destroyed) allocates once warm.</summary>
public class FrameAllocationTests
{
    [Fact]
    public void StartingAndEndingRecyclableTweensAndRoutinesAndDestroyingNodesAllocatesNothing()
    {
        var host = new HeadlessHost(60);
        var nodes = new Node[8];
        var images = new Image[nodes.Length];
        for (var i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new Node("piece " + i);
            images[i] = nodes[i].AddComponent<Image>();
        }
        var bodies = new WaitThenCount[8];
        for (var i = 0; i < bodies.Length; i++) bodies[i] = new WaitThenCount();
        var doomed = new Queue<Node>();
        // Creating nodes allocates, so they are all made here. The 160 frames take one each, which
        // leaves 40 unused.
        for (var i = 0; i < 200; i++)
        {
            var node = new Node("doomed " + i);
            node.AddComponent<Image>();
            new Node("child", node).AddComponent<Label>();
            doomed.Enqueue(node);
        }
        var completions = 0;
        // One delegate shared by all frames; a capturing lambda written inside Frame could
        // allocate on each call.
        Action completed = () => completions++;

        void Frame(int i)
        {
            var node = nodes[i % nodes.Length];
            node.MoveLocal(new Vector2(i % 5, 1), 0.05f).SetRecyclable();
            node.ScaleTo(1f + i % 3, 0.05f).SetRecyclable().OnComplete(completed);
            node.ShakeRotation(0.05f, 10f, vibrato: 6).SetRecyclable();
            images[i % images.Length].FadeAlpha(i % 2, 0.05f).SetRecyclable();
            // A body comes round again after 8 frames and must have finished by then, or Restart
            // would cut it short and the count below would miss it.
            node.RunRoutine(bodies[i % bodies.Length].Restart());
            doomed.Dequeue().Destroy();
            host.Step();
        }

        for (var i = 0; i < 60; i++) Frame(i);
        // Summed before the first reading of the allocation counter, because LINQ and its delegate
        // may allocate.
        var finishedBefore = bodies.Sum(b => b.Finished);
        var completionsBefore = completions;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 60; i < 160; i++) Frame(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One tween with a callback starts per frame. Those still running when the window opens
        // make up for those still running when it closes, so the count is exactly 100.
        Assert.Equal(100, completions - completionsBefore);
        Assert.Equal(100, bodies.Sum(b => b.Finished) - finishedBefore);
    }

    // A routine body that can be run again: waits 0.05 s, then counts itself finished.
    private sealed class WaitThenCount : IEnumerator
    {
        private int _step;

        public int Finished { get; private set; }

        public object? Current { get; private set; }

        public WaitThenCount Restart()
        {
            _step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            // The step advances on each call, so a call after the end falls to the default case
            // and does not count the body as finished twice.
            switch (_step++)
            {
                case 0:
                    Current = Wait.Seconds(0.05);
                    return true;
                case 1:
                    Finished++;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => Restart();
    }
}
