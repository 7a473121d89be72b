/*
 * Times engine work next to hand-written code of the same shape and prints both with their ratio.
 * The frame and task figures come in pairs of methods that hand the same number of calls to Time,
 * one stepping a harness and the other looping over a list. The clone figure instead alternates
 * its two sides within one harness and compares them round by round. Times are carried as seconds
 * per call and become microseconds only when printed.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Quillmarsh.Engine;
using Quillmarsh.Engine.Scene;
using Quillmarsh.Engine.Testing;

namespace Quillmarsh.Engine.Bench;

/// <summary>
/// Measures the engine's own cost against the plainest code doing the same work, in one run:
/// a frame of 10,000 updating components against a loop of virtual calls over a list; 1,000 tasks
/// resumed each frame against a loop of MoveNext calls; cloning a 50-object tree against building
/// it by hand (in alternating rounds). Prints each figure and the ratio.
/// </summary>
public static class Program
{
    private const int Components = 10_000;
    private const int Tasks = 1_000;

    public static void Main()
    {
        // Arguments are evaluated left to right, so the baseline finishes before the engine's
        // harness is created and the two never run side by side.
        Report("frame, 10,000 components (update + late update)", FrameBaseline(), Frame());
        Report("frame, 1,000 tasks yielding each frame", TaskBaseline(), TaskFrame());
        CloneAgainstBuilding();
    }

    // Cloning against building the same tree by hand, round by round in turns (the order swapped
    // each round), so the machine's load falls on both alike: the median of the per-round ratios.
    private static void CloneAgainstBuilding()
    {
        using var h = new EngineHarness();
        var template = BuildTree(h);
        // Each action destroys what it made, so the scene does not grow from call to call. Both
        // sides pay for that destruction, which is therefore part of the ratio.
        Action clone = () => EngineObject.DestroyImmediate(template.Clone());
        Action build = () => EngineObject.DestroyImmediate(BuildTree(h));
        // The saved form's road (capture, then build from it), which cloning took before it went straight.
        Action saved = () => EngineObject.DestroyImmediate(Serialization.SceneObjectSerializer.Instantiate(Serialization.SceneObjectSerializer.Capture(template), h.Engine));
        const int calls = 300, rounds = 31;
        // Untimed passes first, so that JIT compilation of these two paths does not fall into the
        // first round.
        for (int i = 0; i < calls; i++)
        {
            clone();
            build();
        }
        var ratios = new List<double>();
        var savedRatios = new List<double>();
        var clones = new List<double>();
        var builds = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            double c, b;
            if (round % 2 == 0)
            {
                c = Once(clone, calls);
                b = Once(build, calls);
            }
            else
            {
                b = Once(build, calls);
                c = Once(clone, calls);
            }
            clones.Add(c);
            builds.Add(b);
            ratios.Add(c / b);
            // The saved form gets a fresh build time of its own, taken right after it, rather than
            // reusing b. Both use 30 calls instead of 300.
            savedRatios.Add(Once(saved, calls / 10) / Once(build, calls / 10));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clone of a 50-object tree with components: clone {Median(clones) * 1e6:0.0} µs, built by hand {Median(builds) * 1e6:0.0} µs, median of {rounds} per-round ratios {Median(ratios):0.00} (goal at most 2), load average {Load()}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  for comparison, a capture and a build from the saved form: median of {rounds} per-round ratios {Median(savedRatios):0.00} against building by hand"));
    }

    /// <summary>
    /// Gives the mean seconds per call over one batch, with no warm-up of its own; the caller has
    /// to do that.
    /// </summary>
    private static double Once(Action action, int calls)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++)
        {
            action();
        }
        return watch.Elapsed.TotalSeconds / calls;
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list in round order. With 31 values the middle is
        // element 15; an even count would take the upper of the two middle values.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Load() => string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));

    private static void Report(string what, double baseline, double engine) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: engine {engine * 1e6:0.0} µs, plain code {baseline * 1e6:0.0} µs, ratio {engine / baseline:0.00}"));

    /// <summary>Times an action: warm-up, then the best of five rounds, per call.</summary>
    private static double Time(Action action, int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            action();
        }
        // The smallest round mean is kept, since interference from other processes can only add
        // time. With 200 calls the action runs 1,200 times in all, warm-up included.
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var watch = Stopwatch.StartNew();
            for (int i = 0; i < calls; i++)
            {
                action();
            }
            best = Math.Min(best, watch.Elapsed.TotalSeconds / calls);
        }
        return best;
    }

    /// <summary>
    /// Overrides both frame hooks with trivial arithmetic, so that the engine's dispatch dominates
    /// the time. The angle stays bounded however many frames run: 0 becomes 1 then 0.5, next 1.5
    /// then 0.75, approaching 1.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float Angle;

        protected override void OnUpdate() => Angle += 1f;

        protected override void OnLateUpdate() => Angle *= 0.5f;
    }

    /// <summary>
    /// The baseline's list is typed to this abstract class, so its calls go through virtual
    /// dispatch.
    /// </summary>
    private abstract class PlainBase
    {
        public abstract void Update();

        public abstract void LateUpdate();
    }

    /// <summary>
    /// Does the same arithmetic as Spinner; a change to one has to be made in the other, or the
    /// ratio compares different work.
    /// </summary>
    private sealed class Plain : PlainBase
    {
        public float Angle;

        public override void Update() => Angle += 1f;

        public override void LateUpdate() => Angle *= 0.5f;
    }

    private static double Frame()
    {
        using var h = new EngineHarness();
        for (int i = 0; i < Components; i++)
        {
            h.Create("o" + i).AddComponent<Spinner>();
        }
        return Time(() => h.Step(), 200);
    }

    private static double FrameBaseline()
    {
        var list = new List<PlainBase>();
        for (int i = 0; i < Components; i++)
        {
            list.Add(new Plain());
        }
        // Two full passes, so that every Update comes before the first LateUpdate, rather than
        // both calls on one object in turn.
        return Time(() =>
        {
            foreach (var p in list)
            {
                p.Update();
            }
            foreach (var p in list)
            {
                p.LateUpdate();
            }
        }, 200);
    }

    /// <summary>
    /// Never ends, so the number of live tasks stays at 1,000 through all the timed frames, and a
    /// MoveNext in the baseline always has a yield to reach.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static double TaskFrame()
    {
        using var h = new EngineHarness();
        // Any component can own the tasks; this one adds a single update and late update to each
        // measured frame.
        var host = h.Create("host").AddComponent<Spinner>();
        for (int i = 0; i < Tasks; i++)
        {
            host.StartTask(Forever());
        }
        return Time(() => h.Step(), 500);
    }

    private static double TaskBaseline()
    {
        var list = new List<IEnumerator>();
        for (int i = 0; i < Tasks; i++)
        {
            list.Add(Forever());
        }
        return Time(() =>
        {
            foreach (var e in list)
            {
                e.MoveNext();
            }
        }, 500);
    }

    /// <summary>
    /// Mixes a string, a number, a struct and a reference to another component, so that a copy has
    /// several kinds of field to carry over.
    /// </summary>
    private sealed class Cell : Component
    {
        public string Label = "";
        public int Index;
        public Color Tint = Color.White;
        public Cell? Next;
    }

    /// <summary>
    /// Makes one root and 49 children, 50 objects in all. The caller owns the tree and destroys it
    /// through the returned root.
    /// </summary>
    private static SceneObject BuildTree(EngineHarness h)
    {
        var root = h.Create("grid");
        Cell? previous = null;
        for (int i = 0; i < 49; i++)
        {
            var child = h.Create("cell" + i);
            child.Transform.SetParent(root.Transform, false);
            var cell = child.AddComponent<Cell>();
            cell.Label = "item " + i;
            cell.Index = i;
            // The float divisor avoids integer division, which would give 0 for every cell; red
            // runs from 0 to 48/49.
            cell.Tint = new Color(i / 49f, 0.5f, 0.5f);
            if (previous is not null)
            {
                // Links each cell to the one made after it, so cell 0 points to cell 1 and the
                // last cell's Next stays null.
                previous.Next = cell;
            }
            previous = cell;
        }
        return root;
    }
}
