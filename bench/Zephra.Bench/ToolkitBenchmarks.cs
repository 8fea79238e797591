/*
 * Times one HeadlessHost step and one draw-list collection over a scene that Setup builds once.
 * The tween and wait lengths of 1e9 keep the tweens running and the routines waiting through the
 * iterations, so every measured step meets the same load.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zephra.Client.Platform;

namespace Zephra.Bench;

/// <summary>Cost of one frame of the toolkit with 1,000 running tweens and 500 waiting routines.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class ToolkitBenchmarks
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Reused between calls, so the capacity it has grown to carries over.
    /// </summary>
    private readonly List<DrawItem> _drawList = [];

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Shared by the routines, so yielding it allocates nothing.
        /// </summary>
        private static readonly WaitForSeconds LongWait = new(1e9f);

        public void Begin(int routines)
        {
            for (int i = 0; i < routines; i++)
            {
                StartCoroutine(Wait());
            }
        }

        private static IEnumerator Wait()
        {
            while (true)
            {
                yield return LongWait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(scene =>
        {
            var table = new SceneObject("Table", scene.Root);
            for (int i = 0; i < 1000; i++)
            {
                var chip = new SceneObject($"Chip{i}", table) { Size = new Vector2(20, 20) };
                chip.AddComponent<Image>();
                // The modulo keeps targets within 1280 x 720: chip 800 heads for (800, 80).
                scene.Tweens.MoveTo(chip, new Vector2(i % 1280, i % 720), 1e9f, Ease.EaseInOutSine);
            }

            new SceneObject("Routines", scene.Root).AddComponent<Waiter>().Begin(500);
        });
        _host.Step(); // let the routines join and take their first step
    }

    [Benchmark(Description = "Frame: 1000 tweens + 500 waiting routines")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "Draw list of the same scene")]
    public int DrawList()
    {
        _host.Scene.CollectDrawList(_drawList);
        // Returned so that the work is not removed as unused.
        return _drawList.Count;
    }
}
