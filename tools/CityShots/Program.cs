using System.Numerics;
using FareRush;
using FareRush.Engine;
using FareRush.Engine.RaylibBackend;

// Pictures of fixed places in the city (and the main menu), the same framing every time, so the look
// can be compared across builds:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/CityShots -- OUTDIR [suffix]
// writes OUTDIR/looks-junction-SUFFIX.png, -street-, -harbour- and -menu-.

string outDir = args.Length > 0 ? args[0] : "docs";
string suffix = args.Length > 1 ? args[1] : "after";
Directory.CreateDirectory(outDir);

(string Name, Vector3 Eye, Vector3 Target)[] places =
[
    ("junction", new Vector3(-38, 10, -5), new Vector3(4, 0, 3)),
    ("street", new Vector3(3, 3.5f, 28), new Vector3(-1, 2.5f, 95)),
    ("harbour", new Vector3(40, 9, -258), new Vector3(-30, 0, -285)),
];

var settings = new GameSettings { ContentDir = Path.Combine(AppContext.BaseDirectory, "content") };
var rt = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferences() });
GameSetup.Register(rt, settings);
rt.Scenes.Register("City", CityScene.Build);
using var backend = RaylibBackend.Open(new WindowOptions { Width = 1280, Height = 720 });
rt.Fonts = backend.Fonts;
rt.Device.ScreenWidth = 1280;
rt.Device.ScreenHeight = 720;
rt.Renderer = backend.Render;

rt.Scenes.LoadNow("City");
foreach (var cc in rt.FindComponents<ChaseCamera>().ToList()) cc.Enabled = false;
foreach (var canvas in rt.AllComponents.OfType<Canvas>().ToList()) canvas.Object.SetActive(false);
var cam = Camera.Main(rt)!;
foreach (var (name, eye, target) in places)
{
    cam.Transform.Position = eye;
    cam.Transform.Rotation = LookAt(target - eye);
    Shoot(Path.Combine(outDir, $"looks-{name}-{suffix}.png"));
}

rt.Scenes.LoadNow(SceneNames.MainMenu);
for (int i = 0; i < 90; i++) rt.Frame(1 / 60f);
Shoot(Path.Combine(outDir, $"looks-menu-{suffix}.png"));
return 0;

void Shoot(string path)
{
    for (int i = 0; i < 3; i++) rt.Frame(1 / 60f);
    backend.RequestScreenshot(path);
    rt.Frame(1 / 60f);
    Console.WriteLine(backend.ScreenshotError ?? $"Saved {path}");
}

static Quaternion LookAt(Vector3 dir)
{
    dir = Vector3.Normalize(dir);
    float yaw = MathF.Atan2(dir.X, dir.Z);
    float pitch = -MathF.Asin(dir.Y);
    return Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
}
