using System.Numerics;
using Coil.Engine.Core;
using Coil.Game.Presentation;
using Coil.Game.Simulation;

namespace Coil.Game.Tests.Presentation;

/// <summary>
/// The switch-on half of a pass reads only the switched-off pellets filed near the head and those changed since;
/// the order pellets come back in decides their physics ids, so it must be the very order a walk over the whole set
/// takes, through moves, deaths and parents of switched-off pellets and pellets switched on again by others.
/// </summary>
public class ObjectOptimizerOrderTests
{
    // The pass as it was, walking every switched-off pellet: what the optimizer is held to.
    sealed class WholeSetOptimizer : Component
    {
        public readonly HashSet<GameObject> Off = new();
        int _countDown;
        readonly List<GameObject> _foods = new(), _noted = new();

        protected override void Update()
        {
            if (_countDown-- > 0) return;
            _countDown = 10;
            var snake = FindWithTag("Player")!.GetComponent<SnakeState>()!;
            float threshold = 0.01f * snake.SnakeFogDistance(), radius = snake.SnakeFogDistance() * 1.5f;
            var head = snake.Transform.Position;
            _foods.Clear();
            Runtime.FindGameObjectsWithTag("Food", _foods);
            foreach (var food in _foods)
            {
                var p = food.Transform.Position;
                float dSq = (p.X - head.X) * (p.X - head.X) + (p.Y - head.Y) * (p.Y - head.Y);
                if (dSq > threshold * threshold && !(dSq < radius * radius))
                {
                    food.SetActive(false);
                    Off.Add(food);
                }
            }
            _noted.Clear();
            foreach (var food in Off)
            {
                if (!IsAlive(food))
                {
                    _noted.Add(food);
                    continue;
                }
                var p = food.Transform.Position;
                if ((p.X - head.X) * (p.X - head.X) + (p.Y - head.Y) * (p.Y - head.Y) < radius * radius)
                {
                    food.SetActive(true);
                    _noted.Add(food);
                }
            }
            foreach (var food in _noted) Off.Remove(food);
        }
    }

    sealed class Journal : Component
    {
        public List<string>? Lines;
        // Switching this one on moves another pellet to the head, as a pellet's own steps might move a switched-off one.
        public GameObject? Pushes;
        public Transform? Head;

        protected override void OnEnable()
        {
            Lines?.Add("on " + GameObject.Name);
            if (Pushes is { } other && IsAlive(other) && Head is not null) other.Transform.Position = Head.Position;
        }

        protected override void OnDisable() => Lines?.Add("off " + GameObject.Name);
    }

    static List<string> Play(bool wholeSet, out int passesCompared)
    {
        var host = new PresentationHost();
        var lines = new List<string>();
        var player = host.Player(Vector3.Zero, thickness: 1f);
        ObjectOptimizer? optimizer = null;
        if (wholeSet) host.Runtime.CreateGameObject("Optimizer").AddComponent<WholeSetOptimizer>();
        else optimizer = host.Runtime.CreateGameObject("Optimizer").AddComponent<ObjectOptimizer>();
        var random = new Random(11);
        var pellets = new List<GameObject>();
        var carrier = host.Runtime.CreateGameObject("Carrier");
        for (int i = 0; i < 800; i++)
        {
            var go = host.Runtime.CreateGameObject("p" + i);
            go.Tag = "Food";
            // A few ride on another object, and move with it unheard.
            if (i % 50 == 0) go.Transform.SetParent(carrier.Transform);
            go.Transform.Position = new Vector3(random.NextSingle() * 240 - 120, random.NextSingle() * 240 - 120, 0);
            go.AddComponent<Journal>().Lines = lines;
            pellets.Add(go);
        }
        for (int i = 1; i < pellets.Count; i += 23)
        {
            var journal = pellets[i].GetComponent<Journal>()!;
            journal.Pushes = pellets[(i * 7 + 3) % pellets.Count];
            journal.Head = player.Transform;
        }
        passesCompared = 0;
        var heading = new Vector3(1f, 0.3f, 0f);
        for (int frame = 0; frame < 1500; frame++)
        {
            if (frame % 90 == 0) heading = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, 0f);
            player.Transform.Position = Vector3.Clamp(player.Transform.Position + heading * 1.2f, new Vector3(-110), new Vector3(110));
            carrier.Transform.Position += new Vector3(0.05f, 0f, 0f);
            var pick = pellets[random.Next(pellets.Count)];
            if (frame % 13 == 0 && EngineObject.IsAlive(pick)) pick.Transform.Position = new Vector3(random.NextSingle() * 240 - 120, random.NextSingle() * 240 - 120, 0);
            if (frame % 97 == 5 && EngineObject.IsAlive(pick)) host.Runtime.DestroyImmediate(pick);
            // Now and then one is switched on by someone else while the set still holds it.
            if (frame % 61 == 3) pick.SetActive(true);
            host.Step();
            if (optimizer is { countDown: 10 } && optimizer.inactiveObjectsToCheck is { } off)
            {
                // The set's own order, entry by entry, is the one the pass sorted its pellets into.
                Assert.Equal(off.ToList(), optimizer.InSlotOrder().ToList());
                passesCompared++;
            }
        }
        lines.Add($"left off: {pellets.Count(p => EngineObject.IsAlive(p) && !p.ActiveSelf)}");
        return lines;
    }

    [Fact]
    public void Pellets_come_back_in_the_order_a_walk_over_the_whole_set_takes()
    {
        var expected = Play(wholeSet: true, out _);
        var actual = Play(wholeSet: false, out int passes);
        Assert.True(passes > 100, $"{passes} passes");
        Assert.True(expected.Count(l => l.StartsWith("on ")) > 500, $"{expected.Count(l => l.StartsWith("on "))} pellets came back");
        Assert.Equal(expected, actual);
    }
}
