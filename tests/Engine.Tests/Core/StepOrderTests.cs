using FareRush.Engine;

namespace FareRush.Tests.Core;

/// <summary>
/// Which components a frame phase calls, and in what order: every one in creation order that has had
/// its first-frame call, is enabled on an active object and whose type overrides the phase, judged as
/// the walk reaches it (so what an earlier component switches on or off counts in the same phase).
/// A plain model of that rule is run beside the runtime on a scene whose components switch each other
/// on and off, hide and show each other's objects and groups, destroy each other and add new ones, all
/// from inside their own calls; the two journals must be the same.
/// </summary>
public class StepOrderTests
{
    [Flags]
    enum Phase { None = 0, Fixed = 1, Update = 2, Late = 4 }

    abstract class Agent : Component
    {
        public Script Script = null!;
        public int Id;
        protected void Step(Phase p) => Script.Called(this, p);
    }

    sealed class IdleAgent : Agent;
    sealed class UpdateAgent : Agent { public override void Update() => Step(Phase.Update); }
    sealed class FixedAgent : Agent { public override void FixedUpdate() => Step(Phase.Fixed); }
    sealed class LateAgent : Agent { public override void LateUpdate() => Step(Phase.Late); }
    sealed class EveryAgent : Agent
    {
        public override void FixedUpdate() => Step(Phase.Fixed);
        public override void Update() => Step(Phase.Update);
        public override void LateUpdate() => Step(Phase.Late);
    }

    static readonly Phase[] Kinds = [Phase.None, Phase.Update, Phase.Fixed, Phase.Late, Phase.Fixed | Phase.Update | Phase.Late];

    static Agent NewAgent(Phase kind) => kind switch
    {
        Phase.None => new IdleAgent(),
        Phase.Update => new UpdateAgent(),
        Phase.Fixed => new FixedAgent(),
        Phase.Late => new LateAgent(),
        _ => new EveryAgent(),
    };

    const int Groups = 4, MostAgents = 120;

    /// <summary>The scene's side: agents under a few group objects, each call journaled and then one seeded change made.</summary>
    sealed class Script(int seed)
    {
        readonly Random _rnd = new(seed);
        public readonly List<string> Journal = new();
        public readonly List<Agent> Agents = new();
        public readonly List<SceneObject> GroupObjects = new();
        public Runtime Rt = null!;
        /// <summary>Journals its calls and changes nothing.</summary>
        public bool Quiet;

        public void Add(Phase kind, int group)
        {
            var o = Rt.CreateObject("agent" + Agents.Count, group < Groups ? GroupObjects[group] : null);
            var a = NewAgent(kind);
            a.Script = this;
            a.Id = Agents.Count;
            Agents.Add(a);
            o.AddComponent(a);
        }

        public void Called(Agent a, Phase p)
        {
            Journal.Add($"{p}:{a.Id}");
            if (Quiet) return;
            var (change, target, kind, group) = Model.Draw(_rnd, Agents.Count);
            if (change < 0) return;
            var t = Agents[target];
            switch (change)
            {
                case 0: if (!t.IsDestroyed) t.Enabled = !t.Enabled; break;
                case 1: if (!t.IsDestroyed) t.Object.SetActive(!t.Object.ActiveSelf); break;
                case 2: if (t.Object.Transform.Parent is { } g) g.Object.SetActive(!g.Object.ActiveSelf); break;
                case 3: Rt.Destroy(t); break;
                default: Add(kind, group); break;
            }
        }
    }

    /// <summary>The rule written out plainly: every component ever woken is looked at, in the order it was woken.</summary>
    sealed class Model(int seed)
    {
        sealed class Item
        {
            public Phase Kind;
            public int Group, Id;
            public bool Enabled = true, ObjectActive = true, Destroyed, Started;
            public long Order; // 0 until woken
        }

        readonly Random _rnd = new(seed);
        readonly List<Item> _items = new();
        readonly bool[] _groupActive = Enumerable.Repeat(true, Groups).ToArray();
        long _woken;
        public readonly List<string> Journal = new();

        /// <summary>The change a call makes, drawn the same way on both sides: none, or a kind of change with its target.</summary>
        public static (int Change, int Target, Phase Kind, int Group) Draw(Random rnd, int agents)
        {
            if (rnd.Next(100) >= 35) return (-1, 0, 0, 0);
            int roll = rnd.Next(10);
            int change = roll switch { < 3 => 0, < 5 => 1, < 7 => 2, 7 => 3, _ => 4 };
            if (change == 4 && agents >= MostAgents) change = 0;
            return (change, rnd.Next(agents), Kinds[rnd.Next(Kinds.Length)], rnd.Next(Groups + 1));
        }

        bool Active(Item i) => i.ObjectActive && (i.Group >= Groups || _groupActive[i.Group]);

        void WakeIfShown(Item i)
        {
            if (i.Order == 0 && !i.Destroyed && Active(i)) i.Order = ++_woken;
        }

        public void Add(Phase kind, int group)
        {
            var i = new Item { Kind = kind, Group = group, Id = _items.Count };
            _items.Add(i);
            WakeIfShown(i);
        }

        public void Frame(bool fixedStep)
        {
            if (fixedStep) Walk(Phase.Fixed);
            foreach (var i in _items)
                if (i.Order != 0 && !i.Destroyed && i.Enabled && Active(i)) i.Started = true;
            Walk(Phase.Update);
            Walk(Phase.Late);
        }

        void Walk(Phase p)
        {
            var woken = _items.Where(i => i.Order != 0).OrderBy(i => i.Order).ToList();
            foreach (var i in woken)
            {
                if (i.Destroyed || !i.Started || !i.Enabled || !Active(i) || (i.Kind & p) == 0) continue;
                Journal.Add($"{p}:{i.Id}");
                var (change, target, kind, group) = Draw(_rnd, _items.Count);
                if (change < 0) continue;
                var t = _items[target];
                switch (change)
                {
                    case 0: if (!t.Destroyed) t.Enabled = !t.Enabled; break;
                    case 1:
                        if (t.Destroyed) break;
                        t.ObjectActive = !t.ObjectActive;
                        WakeIfShown(t);
                        break;
                    case 2:
                        if (t.Group >= Groups) break;
                        _groupActive[t.Group] = !_groupActive[t.Group];
                        // Shown again: its children wake in the order they were made.
                        foreach (var c in _items.Where(c => c.Group == t.Group)) WakeIfShown(c);
                        break;
                    case 3: t.Destroyed = true; break;
                    default: Add(kind, group); break;
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Phases_call_what_a_walk_over_every_component_would_in_the_same_order(int seed)
    {
        var host = new HeadlessHost { FrameStep = 0.02f };
        var rt = host.Runtime;
        var script = new Script(seed) { Rt = rt };
        var model = new Model(seed);
        for (int g = 0; g < Groups; g++) script.GroupObjects.Add(rt.CreateObject("group" + g));
        var setup = new Random(seed * 7919);
        for (int i = 0; i < 40; i++)
        {
            var kind = Kinds[setup.Next(Kinds.Length)];
            int group = setup.Next(Groups + 1);
            script.Add(kind, group);
            model.Add(kind, group);
        }

        for (int frame = 0; frame < 400; frame++)
        {
            // A stretch of stopped frames: no fixed step, the rest as ever.
            bool stopped = frame is >= 150 and < 170;
            rt.Time.TimeScale = stopped ? 0 : 1;
            host.Step();
            model.Frame(fixedStep: !stopped);
        }

        Assert.Equal(model.Journal, script.Journal);
        // The scene did what it is here for: calls in every phase, switched off and on again, and grown.
        Assert.True(script.Journal.Count > 2000, $"{script.Journal.Count} calls");
        foreach (var p in new[] { Phase.Fixed, Phase.Update, Phase.Late })
            Assert.Contains(script.Journal, j => j.StartsWith(p + ":"));
        Assert.True(script.Agents.Count > 60, $"{script.Agents.Count} agents");
    }

    [Fact]
    public void Only_components_that_step_and_are_switched_on_are_walked()
    {
        var host = new HeadlessHost { FrameStep = 0.02f };
        var rt = host.Runtime;
        var script = new Script(1) { Rt = rt, Quiet = true };
        var shown = rt.CreateObject("shown");
        var hidden = rt.CreateObject("hidden");
        for (int i = 0; i < 10; i++)
        {
            shown.AddComponent(new IdleAgent { Script = script });
            hidden.AddComponent(new EveryAgent { Script = script });
        }
        var on = shown.AddComponent(new UpdateAgent { Script = script });
        var off = shown.AddComponent(new LateAgent { Script = script });
        host.Step();
        Assert.Equal((11, 10, 11), rt.SteppedCounts);

        off.Enabled = false;
        hidden.SetActive(false);
        Assert.Equal((1, 0, 0), rt.SteppedCounts);
        rt.Destroy(on);
        Assert.Equal((0, 0, 0), rt.SteppedCounts);
        hidden.SetActive(true);
        Assert.Equal((10, 10, 10), rt.SteppedCounts);
    }
}
