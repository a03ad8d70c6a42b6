using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Controls;

/// <summary>The age gate's birth-year list on the keys: held arrows repeat, typed digits jump, and one row is highlighted.</summary>
public sealed class DropdownKeysTests
{
    static (FareRush.Tests.Ads.AdsRig Rig, Dropdown Years) OpenYears()
    {
        var rig = new FareRush.Tests.Ads.AdsRig().OpenFirstScene();
        var years = rig.Gate.year!;
        Assert.True(rig.Rt.Ui.Focus(years));
        rig.Host.TapKey(Key.Enter);
        rig.Host.Step(2);
        Assert.True(years.Expanded);
        return (rig, years);
    }

    [Fact]
    public void Typed_digits_jump_to_the_year_and_enter_chooses_it()
    {
        var (rig, years) = OpenYears();
        foreach (var k in new[] { Key.Num1, Key.Num9, Key.Num9, Key.Num0 })
        {
            rig.Host.TapKey(k);
            rig.Host.Step();
        }
        Assert.Equal("1990", years.Options[years.Highlight]);
        Assert.InRange(years.Highlight, years.ScrollOffset, years.ScrollOffset + years.VisibleOptions - 1);

        // After a pause, typing starts a new word.
        rig.Host.StepFor((float)Dropdown.TypeAheadSeconds + 0.1f);
        rig.Host.TapKey(Key.Num2);
        rig.Host.Step();
        Assert.StartsWith("2", years.Options[years.Highlight]);
        rig.Host.TapKey(Key.Num0);
        rig.Host.Step();
        rig.Host.TapKey(Key.Num0);
        rig.Host.Step();
        rig.Host.TapKey(Key.Num5);
        rig.Host.Step();
        rig.Host.TapKey(Key.Enter);
        rig.Host.Step(2);
        Assert.False(years.Expanded);
        Assert.Equal("2005", years.SelectedText);
    }

    [Fact]
    public void A_held_arrow_moves_on_by_itself_after_a_short_wait_and_stops_when_let_go()
    {
        var (rig, years) = OpenYears();
        int start = years.Highlight;
        rig.Host.KeyDown(Key.Down);
        rig.Host.Step();
        Assert.Equal(start + 1, years.Highlight);
        rig.Host.StepFor((float)HeldRepeat.Delay - 0.05f);
        Assert.Equal(start + 1, years.Highlight);
        rig.Host.StepFor(1f);
        int moved = years.Highlight - start;
        // About one row per interval for the second held past the wait.
        Assert.InRange(moved, 10, 20);
        rig.Host.KeyUp(Key.Down);
        rig.Host.Step();
        int after = years.Highlight;
        rig.Host.StepFor(1f);
        Assert.Equal(after, years.Highlight);
    }

    [Fact]
    public void The_pointer_and_the_keys_move_one_highlight()
    {
        var (rig, years) = OpenYears();
        var rows = rig.Rt.Ui.DropdownRows();
        var (index, (x, y, w, h)) = rows[2];
        rig.Host.PointerTo(new Vector2(x + w / 2, y + h / 2));
        rig.Host.Step();
        Assert.Equal(index, years.Highlight);
        // The keys carry on from the row the pointer chose.
        rig.Host.TapKey(Key.Down);
        rig.Host.Step();
        Assert.Equal(index + 1, years.Highlight);
        // A pointer that stays still does not take it back.
        rig.Host.Step(5);
        Assert.Equal(index + 1, years.Highlight);
    }
}
