using System.Numerics;
using FareRush.Engine;

namespace FareRush.Tests.Controls;

/// <summary>The real gameplay scene on the shipped city, at 1280x720, with the call taken (level 1 unless told).</summary>
sealed class DrivingScreen : IDisposable
{
    public const int Width = 1280, Height = 720;

    readonly string _data = Path.Combine(Path.GetTempPath(), "farerush-controls-tests", Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;
    public SceneObject Car => Rt.FindWithTag(MissionTags.Player)!;
    public VehicleController Controller => Car.GetComponent<VehicleController>()!;
    public Rigidbody Body => Car.GetComponent<Rigidbody>()!;

    public DrivingScreen(int? savedScheme = null, int level = 1)
    {
        Host = new HeadlessHost(new RuntimeOptions { RethrowExceptions = true });
        Rt.Device.ScreenWidth = Width;
        Rt.Device.ScreenHeight = Height;
        GameSetup.Register(Rt, new GameSettings
        {
            ContentDir = Path.Combine(AppContext.BaseDirectory, "content"), DataDir = _data, CacheDir = Path.Combine(_data, "cache"),
        });
        Rt.Prefs.SetInt(PrefKeys.LevelNo, level);
        if (savedScheme is { } scheme) Rt.Prefs.SetInt(PrefKeys.Controlvalue, scheme);
        Host.Load(SceneNames.GamePlay);
        Host.Step(2);
        Host.Press("AcceptButton");
        Host.Step(20); // the call panel fades and the camera settles behind the car
    }

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    public bool InView(string name) => Rt.FindAny(name) is { } o && PanelStack.InView(o);

    public Vector2 CentreOf(string name)
    {
        var (x, y, w, h) = Rt.FindAny(name)!.Rect().ScreenRect;
        return new Vector2(x + w / 2, y + h / 2);
    }

    /// <summary>Presses a pointer button at a point and keeps it held.</summary>
    public void HoldAt(Vector2 at, PointerButton button = PointerButton.Left)
    {
        Host.PointerTo(at);
        Host.Step();
        Host.PointerDown(button);
        Host.Step();
    }

    public void Release(PointerButton button = PointerButton.Left)
    {
        Host.PointerUp(button);
        Host.Step(2);
    }

    /// <summary>Where the car is going, flat on the ground.</summary>
    public Vector3 Heading => Vector3.Normalize(Car.Transform.Forward with { Y = 0 });

    public Vector3 Right => Vector3.Normalize(MathX.Right(Car.Transform.Rotation) with { Y = 0 });
}
