/*
 * Runs key and pad bindings over small enums declared here. The first test binds three actions
 * with a deliberately shared key, feeds an input state by hand and reads back held keys, stick
 * values and clashes; the second expects a gapped enum to be turned down.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Input;

/// <summary>Bindings over a game's own actions: each action reads its own keys and pad control, and a list the bindings cannot index is refused.</summary>
public sealed class InputBindingsTests
{
    enum Crane { Raise, Lower, Grab }

    enum Gapped { First = 0, Third = 2 }

    [Fact]
    public void Each_action_answers_to_its_own_keys_and_pad_control_and_shared_ones_show_as_clashes()
    {
        // W is the second key of both Raise and Grab, so they clash in slot 1 while slot 0 stays
        // free.
        var b = new InputBindings<Crane>()
            .Bind(Crane.Raise, Key.Up, Key.W, PadControl.StickUp)
            .Bind(Crane.Lower, Key.Down, Key.None, PadControl.StickDown)
            .Bind(Crane.Grab, Key.Space, Key.W, PadControl.South);
        var input = new InputState();
        input.SetKey(Key.Down, true);
        Assert.Equal((false, true, false), (b.KeyHeld(input, Crane.Raise), b.KeyHeld(input, Crane.Lower), b.KeyHeld(input, Crane.Grab)));
        input.SetKey(Key.Down, false);
        input.SetPad(true, new Vector2(0, -0.8f), 0, 0);
        // Negative stick Y means up: -0.8 reads as 0.8 for Raise and 0 for Lower.
        Assert.Equal((0.8f, 0f), (b.Value(input, Crane.Raise), b.Value(input, Crane.Lower)), new Tolerance());

        Assert.Equal([Crane.Grab], b.ConflictsOf(Crane.Raise));
        Assert.True(b.KeyClashes(Crane.Grab, 1));
        Assert.False(b.KeyClashes(Crane.Grab, 0));
        var copy = b.Clone();
        copy.SetPad(Crane.Lower, PadControl.South);
        Assert.False(copy.SameAs(b));
        Assert.True(copy.PadClashes(Crane.Grab));
    }

    [Fact]
    public void Actions_not_numbered_from_nought_in_order_are_refused()
    {
        // The numbering check runs in static initialisation, so its message arrives as the inner
        // exception.
        var e = Assert.Throws<TypeInitializationException>(() => new InputBindings<Gapped>());
        Assert.Contains("numbered 0, 1, 2", e.InnerException!.Message);
    }

    sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        public int GetHashCode((float, float) v) => 0;
    }
}
