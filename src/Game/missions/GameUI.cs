using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// The mini-map on the dashboard canvas: a top-down camera follows the car, icons mark the car and the
/// current goal, and a big map can be opened instead, zoomed and dragged. The mission controller shows
/// and hides the goal icons (<see cref="instPickIcon"/>, <see cref="instDropIcon"/>, <see cref="instParkIcon"/>).
/// </summary>
/// <remarks>
/// Map sizes are kept the way the map buttons think of them: negative, −1200 (far out) to −200 (close
/// in), a step towards zero zooming in. The camera's own orthographic size is positive: it is the size
/// turned positive and scaled by <see cref="MetresPerSizeUnit"/>, so the whole city fits at −1200.
/// </remarks>
public sealed class GameUI : Component
{
    /// <summary>The two map panels; the mini-map shows while the big map is closed.</summary>
    public sealed record Panels
    {
        public SceneObject? miniMap;
        public SceneObject? bigMap;
    }

    /// <summary>The icon templates, the two map cameras and the map's ground plane.</summary>
    public sealed record MapUI
    {
        public SceneObject? playerIcon;
        public SceneObject? pickicon;
        public SceneObject? dropIcon;
        public SceneObject? parkIcon;
        public Camera? miniMapView;
        public Camera? bigMapView;
        public Transform? mapPlane;
        /// <summary>The big map's drag; it takes pointer drags, so it sits on the big map's picture when the plane has none.</summary>
        public MapDrag? mapDrag;
    }

    public const float MinBigMapSize = -1200f;
    public const float MaxBigMapSize = -200f;

    /// <summary>The car's map icon of a runtime (<c>instPlayerIcon.In(runtime)</c>); it goes with its scene.</summary>
    public static readonly SingleInstance<SceneObject> instPlayerIcon = new("GameUI.instPlayerIcon", new object());
    public SceneObject? instPickIcon;
    public SceneObject? instDropIcon;
    public SceneObject? instParkIcon;
    public Panels panels = new();
    public MapUI mapUI = new();
    public Transform? player;
    public Transform? camera;
    public PessengerPick? gettingScript;
    public Vector3 curPosBigMap;

    /// <summary>Metres of the big map's half height per unit of map size.</summary>
    public float MetresPerSizeUnit = 0.25f;

    /// <summary>The big map's size as the map buttons count it (negative; nearer zero is closer in).</summary>
    public float BigMapSize => mapUI.bigMapView is { } cam ? -cam.OrthographicSize / MetresPerSizeUnit : 0f;

    public override void Start()
    {
        var car = FindWithTag(MissionTags.Player);
        gettingScript = car?.GetComponent<PessengerPick>();
        if (mapUI.bigMapView != null) curPosBigMap = mapUI.bigMapView.Transform.Position;
        player = car?.Transform;
        camera = TrafficManager.Instance.In(Runtime)?.PlayerCamera?.Transform;

        instPlayerIcon.Set(Runtime, Create(mapUI.playerIcon));
        instPickIcon = Create(mapUI.pickicon);
        instDropIcon = Create(mapUI.dropIcon);
        instParkIcon = Create(mapUI.parkIcon);
    }

    SceneObject? Create(SceneObject? template) =>
        template == null ? null : Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);

    public override void Update()
    {
        if (panels.bigMap != null && panels.bigMap.ActiveSelf)
        {
            if (mapUI.bigMapView is { } cam)
                cam.OrthographicSize = -Math.Clamp(BigMapSize, MinBigMapSize, MaxBigMapSize) * MetresPerSizeUnit;
            return;
        }
        ShowMiniMapUI();
        ShowMiniMapPositionUI();
    }

    float MapHeight => mapUI.mapPlane?.Position.Y ?? 0f;

    /// <summary>Puts the car's icon on the car and the mini-map camera above it, turned with the player camera.</summary>
    public void ShowMiniMapUI()
    {
        if (player == null) return;
        float h = MapHeight;
        var p = player.Position;
        if (instPlayerIcon.In(Runtime) is { } playerIcon)
        {
            playerIcon.Transform.Rotation = MathX.FromEuler(new Vector3(90, player.EulerAngles.Y, 0));
            // Just above the goal icons' layers, so a goal under the car never hides it.
            playerIcon.Transform.Position = new Vector3(p.X, h + 5 + PlayerIconLift, p.Z);
        }
        if (mapUI.miniMapView is { } view)
        {
            float yaw = camera?.EulerAngles.Y ?? player.EulerAngles.Y;
            // Looking down with its top towards yaw + 180; the half turn about the view axis stands for the
            // negative size such map cameras are given, which turns their picture round: the player's
            // heading ends up at the top.
            view.Transform.Rotation = MathX.FromEuler(new Vector3(90, yaw + 180, 0)) * HalfTurn;
            view.Transform.Position = new Vector3(p.X, h + 10, p.Z);
        }
    }

    /// <summary>How far the car's icon sits above the goal icons, clear of their stacked layers.</summary>
    public const float PlayerIconLift = 0.5f;

    static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>Puts the icon of the current goal on it: the pick-up, the drop-off, or the bay after the last drop-off.</summary>
    public void ShowMiniMapPositionUI()
    {
        var (icon, goal) = CurrentGoal();
        if (icon == null || goal == null) return;
        var g = goal.Transform;
        icon.Transform.Rotation = MathX.FromEuler(new Vector3(90, g.EulerAngles.Y, 0));
        icon.Transform.Position = new Vector3(g.Position.X, MapHeight + 5, g.Position.Z);
    }

    /// <summary>The goal icon and the goal it marks now; nothing after the last drop-off of a level without parking.</summary>
    public (SceneObject? Icon, SceneObject? Goal) CurrentGoal()
    {
        var m = gettingScript;
        if (m == null) return (null, null);
        if (m.passengerLeft > 0)
            return m.passengerMove ? (instDropIcon, m.CurrentPoint(false)) : (instPickIcon, m.CurrentPoint(true));
        if (LevelParks(m) && m.parkBoxPoint is { Length: > 0 } bays)
            return (instParkIcon, bays[0]);
        return (null, null);
    }

    // The level lookup searches the scene's levels; a level's parking never changes, so ask once.
    int _parkLevel = int.MinValue;
    bool _parks;

    bool LevelParks(PessengerPick m)
    {
        if (_parkLevel != m.levelSelected)
        {
            _parkLevel = m.levelSelected;
            _parks = m.CheckIfCarPark(m.levelSelected);
        }
        return _parks;
    }

    /// <summary>Opens the big map over the screen (or closes it), from where it started and with its drag on only while open.</summary>
    public void ShowBigMap(bool active)
    {
        if (mapUI.bigMapView is { } big)
        {
            big.Transform.Position = curPosBigMap;
            big.Enabled = active;
        }
        // Only the map on show is drawn.
        if (mapUI.miniMapView is { } mini) mini.Enabled = !active;
        var drag = mapUI.mapPlane?.Object.GetComponent<MapDrag>() ?? mapUI.mapDrag;
        if (drag != null) drag.Enabled = active;
        panels.bigMap?.SetActive(active);
        panels.miniMap?.SetActive(!active);
    }

    /// <summary>A zoom button's step: a positive value zooms in. The next frame keeps the size in its range.</summary>
    public void MapSize(float value)
    {
        if (mapUI.bigMapView is { } cam) cam.OrthographicSize -= value * MetresPerSizeUnit;
    }
}
