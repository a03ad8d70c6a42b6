using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The scene the game opens with (build position 0).</summary>
public static class FirstScene
{
    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera", new Vector3(0, 6, -12));
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent(new Camera { FieldOfView = 55 });

        var ground = rt.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(80, 80, Color.FromHex(0x5E8C4A)), Static = true });

        var box = rt.CreateObject("Box", new Vector3(0, 1, 0));
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        box.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), Tint = Theme.Taxi });
        box.AddComponent<Spin>();

        var canvas = Ui.Canvas(rt, "Canvas");
        var panel = Ui.Panel(canvas, "StartPanel", Anchor.Center, new Vector2(0, -120), new Vector2(520, 220));
        Ui.Label(panel, "Title", "FareRush", Anchor.Top, new Vector2(0, -20), new Vector2(480, 70), Theme.Title, Theme.Taxi, bold: true);
        var status = Ui.Label(panel, "Status", "Ready for your first fare", Anchor.Center, new Vector2(0, 0), new Vector2(480, 40), Theme.Body);
        int fares = 0;
        Ui.Button(panel, "StartButton", "Take a call", Anchor.Bottom, new Vector2(0, 20), new Vector2(260, 56),
            () => status.Value = $"Calls taken: {++fares}");
    }

    /// <summary>Turns the box slowly so the screen is alive.</summary>
    sealed class Spin : Component
    {
        public override void Update() => Transform.Rotate(new Vector3(0, 40 * Time.DeltaTime, 0));
    }
}
