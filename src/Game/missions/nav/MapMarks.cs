using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// What lets a player read the maps at a glance: the mini-map's "N" badge, which rides round the map's
/// edge to where north lies as the map turns with the car, and icons that keep a findable size on
/// the big map when it shows the whole city.
/// </summary>
public sealed class MapMarks : Component
{
    public GameUI? gameUI;
    public Camera? miniView, bigView;
    public RectTransform? miniNorth;
    /// <summary>Canvas units from the mini-map's centre to the badge's.</summary>
    public float northRadius = 100;
    /// <summary>On the big map icons grow with the view, by this share of the two views' size ratio.</summary>
    public float BigMapIconShare = 0.6f;

    /// <summary>Where north lies on the mini-map, as a unit direction (x right, y up on the screen).</summary>
    public Vector2 NorthOnMiniMap { get; private set; } = Vector2.UnitY;

    public override void LateUpdate()
    {
        if (miniView != null && miniNorth != null)
        {
            var t = miniView.Transform;
            var d = new Vector2(Vector3.Dot(Vector3.UnitZ, t.Right), Vector3.Dot(Vector3.UnitZ, t.Up));
            if (d.LengthSquared() > 1e-6f) NorthOnMiniMap = Vector2.Normalize(d);
            miniNorth.AnchoredPosition = NorthOnMiniMap * northRadius;
        }
        if (gameUI == null) return;
        float k = 1;
        if (bigView is { Enabled: true } big && miniView is { OrthographicSize: > 0 } mini)
            k = MathF.Max(1, big.OrthographicSize / mini.OrthographicSize * BigMapIconShare);
        var scale = new Vector3(k);
        Scale(GameUI.instPlayerIcon.In(Runtime), scale);
        Scale(gameUI.instPickIcon, scale);
        Scale(gameUI.instDropIcon, scale);
        Scale(gameUI.instParkIcon, scale);
    }

    static void Scale(SceneObject? icon, Vector3 scale)
    {
        if (icon != null && icon.Transform.LocalScale != scale) icon.Transform.LocalScale = scale;
    }
}
