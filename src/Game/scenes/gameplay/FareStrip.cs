using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// A strip under the passenger's messages that says what is different about the fare on board (an express
/// fare's clock, a fragile load), from the moment the passenger is at the door until they are set down.
/// </summary>
public sealed class FareStrip : Component
{
    public SceneObject? strip;
    public Text? label;
    public Image? backing;

    PessengerPick? _pick;

    /// <summary>Builds the strip, hidden, on the gameplay canvas.</summary>
    public static FareStrip Build(GameplayPanels ui)
    {
        var slot = GameplayPanels.MessageSlot - new Vector2(0, GameplayPanels.MessageSize.Y + 10);
        var strip = Ui.Panel(ui.Canvas, "FareStrip", Anchor.TopLeft, slot, new Vector2(GameplayPanels.MessageSize.X, 56), GameplayHud.HintBacking, fade: false);
        var label = Ui.Label(strip, "FareStripText", "", Anchor.Center, Vector2.Zero, new Vector2(GameplayPanels.MessageSize.X - 20, 50), Theme.Small, Theme.Taxi, bold: true);
        strip.SetActive(false);
        return ui.Canvas.AddComponent(new FareStrip { strip = strip, label = label, backing = strip.GetComponent<Image>() });
    }

    public override void Start() => _pick = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>();

    public override void Update()
    {
        var leg = _pick is { passengerMove: true, finalSequenceBegun: false } ? _pick.fareLeg : null;
        if (strip == null) return;
        if (strip.ActiveSelf != (leg != null)) strip.SetActive(leg != null);
        if (leg == null || label == null) return;
        label.Value = leg.Line;
        label.Color = leg.Warning ? Theme.Text : Theme.Taxi;
        if (backing != null) backing.Color = leg.Warning ? Theme.Danger.WithAlpha(0.92f) : GameplayHud.HintBacking;
    }
}
