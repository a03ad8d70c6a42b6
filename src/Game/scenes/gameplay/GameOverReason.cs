using FareRush.Engine;

namespace FareRush;

/// <summary>On the game-over panel: says what lost the ride, as the mission controller noted it.</summary>
public sealed class GameOverReason : Component
{
    public Text? label;

    public override void OnEnable()
    {
        var cause = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>()?.lostBy ?? PessengerPick.GameOverCause.None;
        if (label != null) label.Value = GameplayTexts.LostBy(cause);
    }
}
