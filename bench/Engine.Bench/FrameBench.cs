/*
 * Measures the cost of one World.RunFrame on a populated scene without rendering. Setup builds 20
 * panels of 99 items, attaches the two private behaviours to some of them and runs the world into
 * a steady state; the benchmark then advances that same world frame by frame.
 */
using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Testing;

namespace Engine.Bench;

/// <summary>One headless frame of a scene with 2,000 objects and 500 behaviours (Update, some with repeating calls).</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private World _world = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;
        protected override void Update() => Angle += 1f;
    }

    private sealed class Poller : Behaviour
    {
        public int Polls;
        protected override void Update() { }
        private void Poll() => Polls++;
        protected override void Start() => InvokeRepeating(nameof(Poll), 0.5, 0.2);
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Clock = new ManualClock(), Headless = true });
        var behaviours = 0;
        for (int r = 0; r < 20; r++)
        {
            var root = new GameObject(_world, "panel" + r);
            for (int i = 0; i < 99; i++)
            {
                var go = new GameObject(_world, $"item{r}_{i}");
                // Item 0 goes under the root, so GetChild has a last child to return for items 1
                // and 2. Each panel ends up with 33 direct children holding two items each.
                go.Transform.SetParent(i % 3 == 0 ? root.Transform : root.Transform.GetChild(root.Transform.ChildCount - 1));
                // Multiples of 4 below 99 give 25 per panel, so 20 panels reach exactly 500: 50
                // Pollers and 450 Spinners.
                if (behaviours < 500 && i % 4 == 0)
                {
                    if (behaviours % 10 == 0) go.AddComponent<Poller>();
                    else go.AddComponent<Spinner>();
                    behaviours++;
                }
            }
        }
        for (int i = 0; i < 120; i++) _world.RunFrame(1.0 / 60); // past Start and the first calls: steady state
    }

    [Benchmark]
    public void HeadlessFrame() => _world.RunFrame(1.0 / 60);
}
