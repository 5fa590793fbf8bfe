/*
 * Builds a canvas with the requested number of moving objects in a headless host, steps it frame
 * by frame and prints the spread of the frame times. Each object carries a Swing, which moves and
 * turns it in every update, and a Swatch, which draws one plain quad. Allocation is averaged over
 * the same measured frames.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick.Cli;

/// <summary>Measures one headless frame of a scene with many active objects.</summary>
public sealed class BenchCommand : DeclaredCommand
{
    public override string Name => "bench";
    public override string Summary => "time headless frames of a scene with N active objects (default 500)";

    protected override void Declare(Command command, CliContext context)
    {
        var objects = Whole("--objects", "active objects in the scene", 1, int.MaxValue, 500);
        var frames = Whole("--frames", "frames measured", 1, int.MaxValue, 2000);
        command.Options.Add(objects);
        command.Options.Add(frames);
        command.SetAction(r => Measure(r.GetValue(objects), r.GetValue(frames), context));
    }

    private static int Measure(int objects, int frames, CliContext context)
    {
        using var host = new HeadlessHost(seed: 1);
        var canvas = new GameObject("BenchCanvas");
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < objects; i++)
        {
            var go = new GameObject("o" + i, canvas.transform);
            go.transform.sizeDelta = new Vector2(60, 60);
            // The phase shifts each object by 0.1 s from the one before, so they do not all share
            // one position; object 10 runs 1 s ahead of object 0.
            go.AddComponent<Swing>(s => s.Phase = i * 0.1f);
            go.AddComponent<Swatch>();
        }
        host.Step(200); // warm up the JIT
        // Allocated before the byte counter is read, so the array does not show up in the result.
        var times = new double[frames];
        // Counts this thread only; allocations made on other threads are not in the figure.
        var alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)frames;
        // Sorting lets the median and p99 be read by index: with 2000 frames they are times[1000]
        // and times[1980]. With one frame both are times[0].
        Array.Sort(times);
        var inv = CultureInfo.InvariantCulture;
        context.Out.WriteLine(string.Format(inv,
            "{0} active objects, {1} frames: mean {2:F4} ms, median {3:F4} ms, p99 {4:F4} ms, {5:F0} bytes allocated per frame, {6} quads drawn",
            objects, frames, times.Average(), times[frames / 2], times[(int)(frames * 0.99)], alloc, host.Draw.Quads));
        return 0;
    }

    private sealed class Swing : Behaviour
    {
        public float Phase;

        protected override void Update()
        {
            var t = Time.time + Phase;
            transform.anchoredPosition = new Vector2(MathF.Sin(t) * 400f, MathF.Cos(t * 0.7f) * 800f);
            transform.localRotation = t * 10f;
        }
    }

    private sealed class Swatch : Graphic
    {
        public override void Draw(IDrawContext ctx, float alpha) =>
            ctx.DrawQuad(null, CornersOf(transform, transform.rect), new Vector4(0, 0, 1, 1), color.WithAlpha(alpha));
    }
}
