/*
 * Times drawing by stepping a small fixed scene through a real window's renderer, at the lowest
 * and then the highest quality level. Run lends the window's renderer to a world of its own, has
 * BuildScene fill that world once, and steps the same objects at both levels. Each level prints a
 * readable line as it finishes and adds an entry to a JSON line printed last.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Zephra.Bench;

/// <summary>
/// Frames per second drawing 60 lit, textured cubes on a ground (no UI) in the default
/// 540 × 960 window, at quality 0 and then 3. Frames are uncapped; each level warms up before it is timed.
/// </summary>
public static class RenderBenchmark
{
    private const int Warmup = 60;

    public static int Run(BenchOptions options, OpenBenchWindow openWindow)
    {
        // Timed frames per level, not in total; the warm-up steps come on top.
        int frames = options.Frames ?? 600;
        using var world = new World();
        using (var view = openWindow("Zephra — render benchmark", resizable: true))
        {
            world.Renderer = view.Renderer;
            Screen.SetSize(view.Width, view.Height);
            world.Build(() => BuildScene());
            var json = new System.Text.StringBuilder(Benchmarks.JsonHead("render") + "\"levels\":[");
            foreach (int level in new[] { Quality.Lowest, Quality.Highest })
            {
                Quality.SetLevel(level);
                // Runs after SetLevel, so one-off work caused by the switch stays out of the
                // timing.
                for (int i = 0; i < Warmup; i++) world.Step(1f / 60f, InputFrame.Idle);
                // Counts managed allocations of this thread only; native memory and other threads'
                // allocations do not show.
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < frames && !view.ShouldClose; i++) world.Step(1f / 60f, InputFrame.Idle);
                clock.Stop();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                double fps = frames / clock.Elapsed.TotalSeconds;
                Console.WriteLine($"render: quality {level}: {fps:F0} fps ({clock.Elapsed.TotalMilliseconds / frames:F2} ms a frame, {bytes / (double)frames:F0} bytes allocated a frame) over {frames} frames at {view.Width}×{view.Height}");
                // The comma goes before each entry but the first, which relies on Lowest being
                // first in the array.
                if (level != Quality.Lowest) json.Append(',');
                json.Append(System.FormattableString.Invariant($"{{\"quality\":{level},\"fps\":{fps:F0},\"msPerFrame\":{clock.Elapsed.TotalMilliseconds / frames:F3},\"bytesPerFrame\":{bytes / (double)frames:F0}}}"));
            }
            Console.WriteLine(json.Append(System.FormattableString.Invariant($"],\"width\":{view.Width},\"height\":{view.Height},\"frames\":{frames}}}")).ToString());
            // The view is disposed at the end of this block but the world only when Run returns,
            // so the renderer is detached while it still exists.
            world.Renderer = null;
        }
        return 0;
    }

    private static void BuildScene()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 9, -22);
        cam.Transform.LookAt(new Vector3(0, 5, 0));
        cam.AddComponent<Camera>().ClearColor = new Engine.Color(0.47f, 0.72f, 0.93f);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);
        sun.AddComponent<DirectionalLight>().ShadowDistance = 16;

        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Meshes.Box(new Vector3(20, 1, 20));
        gr.SharedMaterial = new Engine.Material(new Engine.Color(0.45f, 0.7f, 0.35f));
        gr.CastShadows = false;

        var texture = TextureGen.Noise(64, 64, Engine.Color.FromHex("#C86A50"), Engine.Color.FromHex("#F0A080"), 8, 5);
        var material = new Engine.Material(Engine.Color.White, texture);
        var cube = Meshes.Cube(1.2f);
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject($"Cube {i}");
            // Six columns by ten rows; i / 6 is integer division, giving the row. Cube 59 has
            // column 5, row 9 and depth step 2, so it sits at (5, 13.2, 3).
            o.Transform.Position = new Vector3((i % 6 - 2.5f) * 2f, 0.6f + i / 6 * 1.4f, (i % 3) * 1.5f);
            o.Transform.EulerAngles = new Vector3(0, i * 13f, 0);
            var r = o.AddComponent<MeshRenderer>();
            // One mesh and one material serve all the cubes, so changing either alters every cube.
            r.Mesh = cube;
            r.SharedMaterial = material;
        }
    }
}
