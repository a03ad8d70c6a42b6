using FareRush.Engine;

namespace FareRush;

/// <summary>One promotion banner: invisible until its banner set is ready, then its app's image; a press opens the app.</summary>
public sealed class Call : Component
{
    public bool shown;
    public RawImage? adTex;
    public float timeOfUpdate;
    public int Slot_Number = 1;
    public bool isBackAd;

    public override void Awake()
    {
        adTex = GetComponent<RawImage>();
        if (!shown && adTex != null) adTex.Color = Color.Clear;
    }

    public override void Start()
    {
        if (!shown) texLoadingFunc();
    }

    public override void Update()
    {
        if (!shown) texLoadingFunc();
        var ads = Ads.Instance.In(Runtime);
        if (ads == null) return;
        float last = isBackAd ? ads.backAdLastUpate : ads.frontAdLastUpate;
        if (last >= timeOfUpdate)
        {
            timeOfUpdate = (float)Time.GameTime;
            shown = false;
        }
    }

    void texLoadingFunc()
    {
        var ads = Ads.Instance.In(Runtime);
        if (ads == null || !Ready(ads)) return;
        var tex = ads.GetAdTexture(Slot_Number, isBackAd);
        if (tex == null || adTex == null) return;
        adTex.Texture = tex;
        shown = true;
        // A refused image leaves the banner empty, and a press on it does nothing.
        adTex.Color = Placeholder.IsRefused(tex) ? Color.Clear : Color.White;
    }

    public void FncBtnPress()
    {
        var ads = Ads.Instance.In(Runtime);
        if (ads == null || !Ready(ads) || Placeholder.IsRefused(ads.GetAdTexture(Slot_Number, isBackAd))) return;
        var url = ads.GetAdURL(Slot_Number, isBackAd);
        if (url.Length > 0) Device.OpenUrl(url, Log);
    }

    bool Ready(Ads ads) => isBackAd ? ads.backReady : ads.fronadReady;
}
