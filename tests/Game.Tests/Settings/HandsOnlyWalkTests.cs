using System.Numerics;
using FareRush.Engine;
using FareRush.Tests.EndToEnd;

namespace FareRush.Tests.Settings;

/// <summary>
/// A new player with no mouse: from the first start's age gate into level 1 and back to the main menu,
/// once on the keyboard alone and once on a gamepad alone. They find their way by the focus ring, as a
/// player would, pressing towards the control they want until it is the focused one.
/// </summary>
public sealed class HandsOnlyWalkTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "farerush-hands-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The player's only way in: the arrows, Enter and Escape, or the pad's stick, d-pad, south and east.</summary>
    sealed class Hands(Player p, bool pad)
    {
        public void Nav(Vector2 dir)
        {
            if (!pad)
            {
                p.Key(dir.X < 0 ? Key.Left : dir.X > 0 ? Key.Right : dir.Y < 0 ? Key.Up : Key.Down);
                return;
            }
            // Sideways on the stick, up and down on the d-pad: both ways a pad moves the focus.
            if (dir.X != 0)
            {
                p.Host.PadAxes(new Vector2(dir.X, 0));
                p.Host.Step();
                p.Host.PadAxes(Vector2.Zero);
                p.Host.Step();
                return;
            }
            var b = dir.Y < 0 ? PadButton.DpadUp : PadButton.DpadDown;
            Tap(b);
        }

        public void Confirm()
        {
            if (pad) Tap(PadButton.South);
            else p.Key(Key.Enter);
        }

        public void Back()
        {
            if (pad) Tap(PadButton.East);
            else p.Key(Key.Escape);
        }

        public void Gas(bool on)
        {
            if (pad) p.Host.PadAxes(Vector2.Zero, 0, on ? 1 : 0);
            else if (on) p.Host.KeyDown(Key.Up);
            else p.Host.KeyUp(Key.Up);
        }

        void Tap(PadButton b)
        {
            p.Host.PadButton(b, true);
            p.Host.Step();
            p.Host.PadButton(b, false);
            p.Host.Step();
        }

        public string? Focused => p.Rt.Ui.Focused?.Object.Name;

        /// <summary>Presses towards the named control until the focus ring is on it.</summary>
        public void FocusOn(string name)
        {
            var target = p.Rt.Find(name) ?? throw new Xunit.Sdk.XunitException($"'{name}' is not shown in {p.Scene}");
            for (int i = 0; i < 20 && Focused != name; i++)
            {
                Assert.True(p.Rt.Ui.Focused != null, $"no focus in {p.Scene} on the way to '{name}'");
                var d = Centre(target) - Centre(p.Rt.Ui.Focused!.Object);
                Nav(MathF.Abs(d.Y) > 2 ? new Vector2(0, MathF.Sign(d.Y)) : new Vector2(MathF.Sign(d.X), 0));
            }
            Assert.Equal(name, Focused);
        }

        /// <summary>Chooses the entry <paramref name="steps"/> rows below the current one of a focused drop-down.</summary>
        public void Choose(string dropdown, int steps)
        {
            FocusOn(dropdown);
            Confirm();
            var dd = p.Rt.Find(dropdown)!.GetComponent<Dropdown>()!;
            Assert.True(dd.Expanded, $"'{dropdown}' did not open");
            int want = dd.Value + steps;
            for (int i = 0; i < steps; i++) Nav(new Vector2(0, 1));
            Confirm();
            Assert.False(dd.Expanded);
            Assert.Equal(want, dd.Value);
        }

        /// <summary>Waits out a full-screen ad and closes it with the confirm press once it can be.</summary>
        public void CloseAds()
        {
            // An ad asked for as the scene opens comes up a moment later.
            p.Wait(0.5f);
            double end = p.Rt.Time.RealTime + 15;
            while (p.AdShown)
            {
                Assert.True(p.Rt.Time.RealTime < end, "the ad did not go");
                if (p.Shown(AdInterstitial.OverlayName)
                    && p.Rt.Find(AdInterstitial.OverlayName)!.FindDescendant(AdInterstitial.CloseButtonName)!.GetComponent<Button>()!.IsInteractable)
                    Confirm();
                else p.Host.Step();
            }
        }

        static Vector2 Centre(SceneObject o)
        {
            var (x, y, w, h) = o.GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(x + w / 2, y + h / 2);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_first_start_into_level_1_and_back_without_a_mouse(bool pad)
    {
        var p = new Player(_folder).Start();
        var hands = new Hands(p, pad);

        // The age gate: three choosers, then Continue once the date is whole.
        hands.Choose("MonthDropdown", 7);
        hands.Choose("DayDropdown", 14);
        hands.Choose("YearDropdown", 41);
        hands.FocusOn("selectButton");
        hands.Confirm();
        Assert.Equal(1, p.Saved(PrefKeys.AgedSaved));
        Assert.InRange(p.Saved(PrefKeys.SavedAge), 1, 120);

        p.Until(() => p.AdShown || p.Scene == SceneNames.MainMenu, 10, "the hand-over");
        hands.CloseAds();
        p.UntilScene(SceneNames.MainMenu, 6);
        hands.CloseAds();

        // The focus ring starts on the menu's main choice.
        Assert.Equal("PlayButton", hands.Focused);
        hands.Confirm();
        p.UntilScene(SceneNames.Gameplay, 4);
        p.Host.Step();
        hands.FocusOn("Level1Unlocked");
        hands.Confirm();
        p.UntilScene(SceneNames.GamePlay, 8);
        hands.CloseAds();

        Assert.True(p.Shown("CallPanel"));
        Assert.Equal("AcceptButton", hands.Focused);
        hands.Confirm();
        Assert.False(p.Shown("CallPanel"));

        // Driving, the arrows and the stick steer: nothing on the driving screen takes the focus.
        Assert.Null(hands.Focused);
        var from = p.Car.Transform.Position;
        hands.Gas(true);
        p.Wait(1.5f);
        hands.Gas(false);
        Assert.True(Vector3.Distance(from, p.Car.Transform.Position) > 2, "the cab did not move");

        // Pause, into the settings and a step down of the music, back to the pause panel, then the menu.
        hands.Back();
        Assert.True(p.Shown("PausePanel"));
        Assert.Equal("ResumeButton", hands.Focused);
        hands.FocusOn("PauseSettingsButton");
        hands.Confirm();
        Assert.True(p.Shown(SettingsPanel.PanelName));
        Assert.Equal("SettingsTabSound", hands.Focused);
        hands.Nav(new Vector2(0, 1));
        Assert.Equal("SettingsMusicVolume", hands.Focused);
        hands.Nav(new Vector2(-1, 0));
        Assert.Equal(95, p.Saved(PlayerSettings.Prefix + PlayerSettings.Music.Key));
        hands.Back();
        Assert.False(p.Shown(SettingsPanel.PanelName));
        Assert.True(p.Shown("PausePanel"));
        hands.FocusOn("PauseMenuButton");
        hands.Confirm();
        p.UntilScene(SceneNames.MainMenu, 6);
        hands.CloseAds();
        Assert.Equal("PlayButton", hands.Focused);
        Assert.Equal(1f, p.Rt.Time.TimeScale);
    }
}
