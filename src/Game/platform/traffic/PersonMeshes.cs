using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>The shared body-part meshes of the walkers, white so each part takes its colour from the renderer's tint.</summary>
public sealed class PersonMeshes
{
    public required Mesh Torso { get; init; }
    public required Mesh Head { get; init; }
    public required Mesh Leg { get; init; }
    public required Mesh Arm { get; init; }

    /// <summary>A fresh set of parts; a runtime shares one through its <see cref="AssetCache"/>.</summary>
    public static PersonMeshes Build() => new()
    {
        Torso = Box(new Vector3(0, 0, 0), new Vector3(0.5f, 0.6f, 0.28f), "torso"),
        Head = Box(new Vector3(0, 0, 0), new Vector3(0.26f, 0.3f, 0.26f), "head"),
        // Limbs hang from their pivot at the hip or shoulder.
        Leg = Box(new Vector3(0, -0.43f, 0), new Vector3(0.18f, 0.86f, 0.2f), "leg"),
        Arm = Box(new Vector3(0, -0.32f, 0), new Vector3(0.13f, 0.66f, 0.14f), "arm"),
    };

    static Mesh Box(Vector3 c, Vector3 s, string name)
    {
        var b = new MeshBuilder();
        b.AddBox(c, s, Color.White);
        return b.Build(name);
    }
}
