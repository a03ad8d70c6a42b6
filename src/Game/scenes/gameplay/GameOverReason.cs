using FareRush.Engine;

namespace FareRush;

/// <summary>
/// On the game-over panel: says what lost the ride, as the mission controller noted it; on the crash
/// overlay (with <see cref="title"/>), the word for it.
/// </summary>
public sealed class GameOverReason : Component
{
    public Text? label;
    public bool title;

    public override void OnEnable()
    {
        var cause = FindWithTag(MissionTags.Player)?.GetComponent<PessengerPick>()?.lostBy ?? PessengerPick.GameOverCause.None;
        if (label != null) label.Value = title ? GameplayTexts.LostTitle(cause) : GameplayTexts.LostBy(cause);
    }
}
