using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Builds the navigation aids of the gameplay scene: the map's ground plane, the icon templates, the
/// two map cameras, the mini-map in the dashboard's top-right corner, the big map with its zoom and
/// drag, the route line, and the <see cref="GameUI"/> on the dashboard canvas object. The direction
/// arrows already on the cars get the 3D arrow model.
/// </summary>
public static class NavigationRig
{
    /// <summary>Height of the map's ground plane; the maps see only the map layers, so it may share the city's ground.</summary>
    public const float MapHeight = 0f;
    /// <summary>How far the drawn map reaches from the city's centre.</summary>
    public const float MapExtent = 800f;
    public const float MiniMapHalfHeight = 70f;
    /// <summary>The mini-map is redrawn on every third frame and keeps its picture between: it changes slowly beside the street.</summary>
    public const int MiniMapRedrawEvery = 3;
    /// <summary>The big map's size when the level starts, as the zoom buttons count it.</summary>
    public const float StartBigMapSize = -1000f;
    public const float ZoomStep = 200f;
    public const float IconSize = 16f;
    /// <summary>The car's icon against a goal's: the one thing a player looks for first on the map.</summary>
    public const float PlayerIconScale = 1.4f;

    public static readonly Vector2 MiniMapSize = new(250, 250);
    public static readonly Vector2 BigMapPicture = new(1080, 520);
    /// <summary>Just under the gameplay panels, so the pause button and the passengers' messages stay in front.</summary>
    public const int BigMapSortOrder = 9;
    public const float ArrowScale = 1.5f;

    public static Navigation Build(Runtime rt, CityWorld city, SceneObject dashboard)
    {
        var root = rt.CreateObject("Navigation");

        // The world view leaves the map's layers to the map cameras.
        if (city.PlayerCamera != null) city.PlayerCamera.CullingMask &= ~(Layers.MapIcons | Layers.MapOnly);

        var plane = root.CreateChild("MapPlane", new Vector3(0, MapHeight, 0));
        plane.AddComponent(new MeshRenderer { Mesh = MapDrawing.Plane(city.Roads, city.Statics, MapExtent), Lit = false, Static = true, Layer = Layers.MapOnly });

        // Templates sit under a hidden holder: copies take each template's own shown state.
        var templates = root.CreateChild("MapIconTemplates");
        templates.SetActive(false);
        var playerIcon = Icon(templates, "PlayerIcon", MapDrawing.CarIcon(IconSize * PlayerIconScale), shown: true);
        var pickIcon = Icon(templates, "PickIcon", MapDrawing.GoalIcon(IconSize, Palette.Of(rt).PickIcon, flag: false), shown: true);
        var dropIcon = Icon(templates, "DropIcon", MapDrawing.GoalIcon(IconSize, Palette.Of(rt).DropIcon, flag: true), shown: false);
        var parkIcon = Icon(templates, "ParkIcon", MapDrawing.ParkIcon(IconSize, Palette.Of(rt).ParkIcon), shown: false);

        var mini = MapCamera(root, "MiniMapCamera", new RenderTexture(320, 320), MiniMapHalfHeight);
        mini.RedrawEvery = MiniMapRedrawEvery;
        var big = MapCamera(root, "BigMapCamera", new RenderTexture((int)BigMapPicture.X, (int)BigMapPicture.Y), 0);
        var ui = dashboard.GetComponent<GameUI>() ?? dashboard.AddComponent(new GameUI());
        big.OrthographicSize = -StartBigMapSize * ui.MetresPerSizeUnit;
        big.Transform.Position = new Vector3(0, MapHeight + 20, 0);
        big.Transform.Rotation = MathX.FromEuler(new Vector3(90, 0, 0)); // north up, east right, as the drag expects
        big.Enabled = false;

        var miniPanel = MiniMapPanel(dashboard, mini.TargetTexture!, out var openButton);
        var bigPanel = BigMapPanel(rt, big, out var zoomIn, out var zoomOut, out var close, out var drag);
        var north = NorthBadge(miniPanel, "MiniMapNorth");
        root.AddComponent(new MapMarks { gameUI = ui, miniView = mini, bigView = big, miniNorth = north, northRadius = MiniMapSize.X / 2 - 24 });

        ui.panels = new GameUI.Panels { miniMap = miniPanel, bigMap = bigPanel };
        ui.mapUI = new GameUI.MapUI
        {
            playerIcon = playerIcon, pickicon = pickIcon, dropIcon = dropIcon, parkIcon = parkIcon,
            miniMapView = mini, bigMapView = big, mapPlane = plane.Transform, mapDrag = drag,
        };
        openButton.OnClick.AddListener(() => ui.ShowBigMap(true));
        close.OnClick.AddListener(() => ui.ShowBigMap(false));
        zoomIn.OnClick.AddListener(() => ui.MapSize(ZoomStep));
        zoomOut.OnClick.AddListener(() => ui.MapSize(-ZoomStep));

        var routeObj = root.CreateChild("RouteLine", new Vector3(0, MapHeight, 0));
        var route = routeObj.AddComponent(new RouteLine { gameUI = ui, roads = city.Roads, Colour = Palette.Of(rt).Route });

        var arrowModel = MapDrawing.Arrow3D(Theme.Taxi);
        var turnAboutModel = MapDrawing.TurnAbout3D(Theme.Taxi);
        foreach (var car in city.Cars)
            foreach (var arrow in car.GetComponentsInChildren<directionalArrow>(includeInactive: true))
            {
                var r = arrow.GetComponent<MeshRenderer>() ?? arrow.Object.AddComponent(new MeshRenderer { Lit = false });
                r.Mesh = arrowModel;
                arrow.route = route;
                arrow.pointing = arrowModel;
                arrow.turnAbout = turnAboutModel;
                arrow.Transform.LocalScale = new Vector3(ArrowScale);
            }

        return new Navigation(ui, mini, big, route, miniPanel, bigPanel);
    }

    static SceneObject Icon(SceneObject holder, string name, Mesh mesh, bool shown)
    {
        var o = holder.CreateChild(name);
        o.AddComponent(new MeshRenderer { Mesh = mesh, Lit = false, Layer = Layers.MapIcons });
        o.SetActive(shown);
        return o;
    }

    static Camera MapCamera(SceneObject root, string name, RenderTexture target, float halfHeight)
    {
        var o = root.CreateChild(name, new Vector3(0, MapHeight + 10, 0));
        o.Transform.Rotation = MathX.FromEuler(new Vector3(90, 0, 0));
        return o.AddComponent(new Camera
        {
            Orthographic = true,
            OrthographicSize = halfHeight,
            Near = 0.3f,
            Far = 60f,
            TargetTexture = target,
            CullingMask = Layers.MapOnly | Layers.MapIcons,
            ClearColor = MapDrawing.Land,
            Depth = -10,
        });
    }

    static SceneObject MiniMapPanel(SceneObject dashboard, RenderTexture picture, out Button open)
    {
        // Below the control-scheme button in the top-right corner.
        var panel = Ui.Panel(dashboard, "MiniMapPanel", Anchor.TopRight, new Vector2(-20, -80), MiniMapSize, fade: false);
        var view = panel.CreateChild("MiniMapView");
        view.AddComponent<RectTransform>().Fill(6);
        view.AddComponent(new RawImage { RenderTexture = picture, RaycastTarget = false });
        open = Ui.Button(panel, "MapButton", "MAP", Anchor.BottomRight, new Vector2(-10, 10), new Vector2(76, 36), fontSize: Theme.Small);
        return panel;
    }

    /// <summary>A round dark badge with a taxi-yellow "N".</summary>
    static RectTransform NorthBadge(SceneObject parent, string name)
    {
        var badge = Ui.Box(parent, name, Anchor.Center, Vector2.Zero, new Vector2(34, 34), MapDrawing.Outline.WithAlpha(0.9f), shape: "circle");
        Ui.Label(badge.Object, "Letter", "N", Anchor.Center, new Vector2(0, 1), new Vector2(30, 30), Theme.Small, Theme.Taxi, bold: true);
        return badge.Object.Rect();
    }

    static SceneObject BigMapPanel(Runtime rt, Camera camera, out Button zoomIn, out Button zoomOut, out Button close, out MapDrag drag)
    {
        var canvas = Ui.Canvas(rt, "BigMapCanvas", BigMapSortOrder);
        var overlay = Ui.Overlay(canvas, "BigMapPanel");
        // Low on the screen, clear of the pause button in the top-left corner.
        var frame = Ui.Panel(overlay, "BigMapFrame", Anchor.Bottom, new Vector2(0, 24), BigMapPicture + new Vector2(24, 72), fade: false);
        Ui.Label(frame, "BigMapTitle", "City map", Anchor.TopLeft, new Vector2(18, -8), new Vector2(300, 44), Theme.Heading,
            align: TextAnchor.MiddleLeft, bold: true);
        Ui.Label(frame, "BigMapHint", "Drag to look around", Anchor.Top, new Vector2(0, -12), new Vector2(360, 36), Theme.Small, Theme.TextDim);

        var view = frame.CreateChild("BigMapView");
        view.AddComponent<RectTransform>().At(Anchor.Bottom, new Vector2(0, 12), BigMapPicture);
        view.AddComponent(new RawImage { RenderTexture = camera.TargetTexture });
        // North is always up on the big map: a fixed mark in its top-left corner says so.
        var north = NorthBadge(view, "BigMapNorth");
        north.At(Anchor.TopLeft, new Vector2(14, -14), north.SizeDelta);
        Ui.Box(view, "BigMapNorthArrow", Anchor.TopLeft, new Vector2(26, -62), new Vector2(20, 20), Theme.Taxi, shape: "arrow-up");
        drag = view.AddComponent(new MapDrag { MapCamera = camera, Bounds = CityPlan.CityEdge });
        drag.Enabled = false;

        zoomOut = Ui.Button(frame, "ZoomOutButton", "-", Anchor.TopRight, new Vector2(-228, -8), new Vector2(52, 44), style: ButtonStyle.Secondary, fontSize: Theme.Heading);
        zoomIn = Ui.Button(frame, "ZoomInButton", "+", Anchor.TopRight, new Vector2(-168, -8), new Vector2(52, 44), style: ButtonStyle.Secondary, fontSize: Theme.Heading);
        close = Ui.Button(frame, "CloseMapButton", "CLOSE", Anchor.TopRight, new Vector2(-14, -8), new Vector2(140, 44)).AsCancel();
        overlay.SetActive(false);
        return overlay;
    }
}

/// <summary>Handles to what the navigation rig built, for the scene and its tests.</summary>
public sealed record Navigation(GameUI GameUI, Camera MiniMapCamera, Camera BigMapCamera, RouteLine Route, SceneObject MiniMapPanel, SceneObject BigMapPanel);
