using System.Collections;
using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>The main menu: shows the money, leads to the garage and into play, opens the maker's store page and keeps the control choice.</summary>
public sealed class MainMenuManager : Component
{
    const float GarageWait = 3f, PlayWait = 2f;

    public SceneObject? Loading;
    public SceneObject? controllerPnl;
    public int carSelect;
    public int totalMoneyShow;
    public Text? totalMoneyShow_Text;

    public override void Awake()
    {
        Log.Info("Sound" + (Audio.Pause ? "True" : "False"));
        Device.SleepTimeout = -1;
        carSelect = Prefs.GetInt(PrefKeys.CarNo, 1);
        // Turns the default into a real record: DataImplementer reads a missing number as 0 and
        // then leaves the cars as the scene set them.
        if (carSelect == 1) Prefs.SetInt(PrefKeys.CarNo, 1);
    }

    public override void Start()
    {
        totalMoneyShow = Prefs.GetInt(PrefKeys.TotalMoneySaved, 0);
        if (totalMoneyShow_Text != null)
            totalMoneyShow_Text.Value = totalMoneyShow.ToString(CultureInfo.InvariantCulture) + " $";
        Time.TimeScale = 1;
        Audio.Volume = 1;
    }

    public void MainMenuButton(string? btnName)
    {
        switch (btnName)
        {
            case "Garage": StartSequence(LoadAfter(GarageWait, SceneNames.Garage)); break;
            case "Play": StartSequence(LoadAfter(PlayWait, SceneNames.Gameplay)); break;
            // The shift chosen is saved as the level to play; it opens the drive at once, past the board.
            case "Shift": StartSequence(LoadAfter(PlayWait, SceneNames.GamePlay)); break;
            case "MoreGames": StoreLinks.Open(Device, StoreLinks.DeveloperPage(), Log); break;
        }
    }

    IEnumerator LoadAfter(float seconds, string scene)
    {
        Loading?.SetActive(true);
        yield return Wait.Seconds(seconds);
        Scenes.Load(scene);
    }

    /// <summary>
    /// Shows the panel, whatever the name suggests.
    /// </summary>
    public void SelectionMenuDisable() => controllerPnl?.SetActive(true);

    public void Controlvalue(int val)
    {
        // A value outside 0 to 2 is dropped and the earlier choice stands.
        if (val is >= 0 and <= 2) Prefs.SetInt(PrefKeys.Controlvalue, val);
    }
}
