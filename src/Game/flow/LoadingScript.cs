using System.Globalization;
using FareRush.Engine;

namespace FareRush;

/// <summary>A loading bar that fills over <see cref="loadingTime"/> seconds of game time and shows its percentage.</summary>
public sealed class LoadingScript : Component
{
    public float loadingTime = 3f;
    public Image? loadingBar;
    public Text? Percent;

    public override void Start()
    {
        if (loadingBar != null) loadingBar.FillAmount = 0;
        ShowPercent();
    }

    public override void Update()
    {
        if (loadingBar == null) return;
        if (loadingBar.FillAmount <= 1f)
        {
            // A bar with no time to fill is simply full (no division by zero into NaN).
            loadingBar.FillAmount = loadingTime > 0 ? loadingBar.FillAmount + Time.DeltaTime / loadingTime : 1f;
        }
        ShowPercent();
    }

    void ShowPercent()
    {
        if (Percent == null || loadingBar == null) return;
        Percent.Value = (loadingBar.FillAmount * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }
}
