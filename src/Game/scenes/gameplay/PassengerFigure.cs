/*
 * Builds box-mesh people in code and animates them. PassengerFigure.Build creates the object tree
 * under a parent and hands the limb transforms to a PassengerPose on the root. Each frame the pose
 * reads "Forward" from the Animator beside it, swings the limbs and turns the figure along the
 * path the root has moved; moving the root and setting "Forward" happen elsewhere. Bob separately
 * floats the hail sign and the walking marker.
 */
using System.Numerics;
using FareRush.Engine;

namespace FareRush;

/// <summary>
/// Low-poly people for the levels: a body with a head, and legs and arms that swing at the hips and
/// shoulders while the animator's "Forward" is above 0.
/// Child 0 holds the hail sign (child 0/0, hidden at the pick-up); child 2 is the walking marker.
/// </summary>
public static class PassengerFigure
{
    static readonly Color Skin1 = Color.FromHex(0xE0AC82), Skin2 = Color.FromHex(0x9C6B47), Skin3 = Color.FromHex(0xF1C9A5);
    static readonly Color[] Shirts = [Color.FromHex(0x2F6FDE), Color.FromHex(0xD9483B), Color.FromHex(0x3FA66B), Color.FromHex(0x8E5BD6), Color.FromHex(0xE08A2E)];
    static readonly Color Trousers = Color.FromHex(0x2B3440), Shoes = Color.FromHex(0x1A1A1A);

    /// <summary>
    /// One number fixes the appearance through remainders: look 7 gives Skin2 (7 % 3 = 1), the
    /// third shirt (7 % 5 = 2) and the darker hair (7 % 2 = 1). It must not be negative: -1 % 5 is
    /// -1, which would index before the array.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name, Vector3 position, bool female, int look)
    {
        var root = parent.CreateChild(name, position);
        root.Tag = MissionTags.Human;
        var skin = (look % 3) switch { 0 => Skin1, 1 => Skin2, _ => Skin3 };
        var shirt = Shirts[look % Shirts.Length];
        var hair = (look % 2 == 0) ? Color.FromHex(0x3B2418) : Color.FromHex(0x1C1A18);

        // Beacon, Figure and WalkMarker have to be created in this order, because the child
        // numbers in the class summary follow from it. Limbs go under Figure and so do not shift
        // them.
        var beacon = root.CreateChild("Beacon");
        var hail = beacon.CreateChild("HailSign", new Vector3(0, 2.35f, 0));
        hail.AddComponent(new MeshRenderer { Mesh = HailSign(), Lit = false });
        hail.AddComponent<Bob>();

        var figure = root.CreateChild("Figure");
        figure.AddComponent(new MeshRenderer { Mesh = Body(female, skin, shirt, hair) });
        // Hip height equals leg length (0.85), which puts the soles at the root's own height;
        // change both together.
        var pose = new PassengerPose
        {
            LeftLeg = Limb(figure, "LeftLeg", new Vector3(-0.1f, 0.85f, 0), new Vector3(0.15f, 0.85f, 0.17f), female ? skin : Trousers, Shoes),
            RightLeg = Limb(figure, "RightLeg", new Vector3(0.1f, 0.85f, 0), new Vector3(0.15f, 0.85f, 0.17f), female ? skin : Trousers, Shoes),
            LeftArm = Limb(figure, "LeftArm", new Vector3(-0.29f, 1.42f, 0), new Vector3(0.11f, 0.62f, 0.12f), shirt, skin),
            RightArm = Limb(figure, "RightArm", new Vector3(0.29f, 1.42f, 0), new Vector3(0.11f, 0.62f, 0.12f), shirt, skin),
            Figure = figure.Transform,
        };

        var marker = root.CreateChild("WalkMarker", new Vector3(0, 2.2f, 0));
        marker.AddComponent(new MeshRenderer { Mesh = Chevron(Theme.Good), Lit = false });
        marker.AddComponent<Bob>();
        marker.SetActive(false);

        root.AddComponent(new Animator());
        root.AddComponent(pose);
        return root;
    }

    // A limb hangs from its joint: the mesh runs down from the object's origin, so turning it swings it.
    static Transform Limb(SceneObject figure, string name, Vector3 joint, Vector3 size, Color main, Color end)
    {
        var o = figure.CreateChild(name, joint);
        var b = new MeshBuilder();
        // The end piece (shoe or hand) takes 18% of the length: a 0.85 leg runs to -0.697 and its
        // shoe from there to -0.85. The piece is deeper than the limb and pushed towards +Z, so a
        // shoe's toe points forward.
        float endLen = size.Y * 0.18f;
        b.AddBox(new Vector3(0, -(size.Y - endLen) / 2, 0), new Vector3(size.X, size.Y - endLen, size.Z), main);
        b.AddBox(new Vector3(0, -size.Y + endLen / 2, endLen * 0.2f), new Vector3(size.X * 1.05f, endLen, size.Z * 1.25f), end);
        o.AddComponent(new MeshRenderer { Mesh = b.Build(name) });
        return o.Transform;
    }

    static Mesh Body(bool female, Color skin, Color shirt, Color hair)
    {
        var b = new MeshBuilder();
        if (female)
        {
            // A dress: a narrow top over a wider skirt.
            b.AddBox(new Vector3(0, 1.22f, 0), new Vector3(0.44f, 0.48f, 0.24f), shirt);
            b.AddBox(new Vector3(0, 0.86f, 0), new Vector3(0.52f, 0.3f, 0.3f), shirt);
            b.AddBox(new Vector3(0, 0.7f, 0), new Vector3(0.58f, 0.08f, 0.34f), shirt.Scaled(0.85f));
        }
        else
        {
            b.AddBox(new Vector3(0, 1.16f, 0), new Vector3(0.48f, 0.6f, 0.26f), shirt);
            b.AddBox(new Vector3(0, 0.84f, 0), new Vector3(0.46f, 0.08f, 0.25f), Color.FromHex(0x4A3A2A)); // belt
        }
        b.AddBox(new Vector3(0, 1.5f, 0), new Vector3(0.12f, 0.08f, 0.12f), skin); // neck
        b.AddBox(new Vector3(0, 1.66f, 0), new Vector3(0.26f, 0.28f, 0.26f), skin);
        // The head's front face is at z = 0.13, so the eyes stand out by 0.006. They also mark +Z
        // as the figure's front.
        b.AddBox(new Vector3(-0.06f, 1.7f, 0.131f), new Vector3(0.04f, 0.04f, 0.01f), Shoes); // eyes
        b.AddBox(new Vector3(0.06f, 1.7f, 0.131f), new Vector3(0.04f, 0.04f, 0.01f), Shoes);
        b.AddBox(new Vector3(0, 1.82f, -0.01f), new Vector3(0.28f, 0.07f, 0.28f), hair);
        if (female) b.AddBox(new Vector3(0, 1.58f, -0.11f), new Vector3(0.3f, 0.42f, 0.08f), hair); // long hair
        else b.AddBox(new Vector3(0, 1.7f, -0.12f), new Vector3(0.27f, 0.18f, 0.04f), hair);
        return b.Build(female ? "woman" : "man");
    }

    static Mesh HailSign()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(0.7f, 0.3f, 0.06f), Theme.Taxi);
        b.AddBox(new Vector3(0, 0, 0.035f), new Vector3(0.5f, 0.08f, 0.01f), Theme.TextOnTaxi);
        b.AddBox(new Vector3(0, -0.3f, 0), new Vector3(0.05f, 0.3f, 0.05f), Theme.TaxiDark);
        return b.Build("hail");
    }

    static Mesh Chevron(Color c)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(-0.1f, 0, 0), new Vector3(0.3f, 0.08f, 0.08f), c, yawDeg: 0);
        // The same triangle twice with opposite winding, so the arrow shows from both sides while
        // Bob turns it.
        b.AddTriangle(new Vector3(-0.25f, 0.15f, 0), new Vector3(0.25f, 0.15f, 0), new Vector3(0, -0.2f, 0), c);
        b.AddTriangle(new Vector3(0.25f, 0.15f, 0), new Vector3(-0.25f, 0.15f, 0), new Vector3(0, -0.2f, 0), c);
        return b.Build("chevron");
    }
}

/// <summary>Swings the figure's legs and arms by the animator's "Forward" and turns it the way it walks.</summary>
public sealed class PassengerPose : Component
{
    public Transform? LeftLeg, RightLeg, LeftArm, RightArm, Figure;
    public float StrideRate = 11f, SwingDegrees = 32f;

    Animator? _animator;
    /// <summary>
    /// Stride angle in radians; at StrideRate 11 a full stride takes about 0.57 seconds.
    /// </summary>
    float _phase;
    Vector3 _last;

    public override void Start()
    {
        _animator = GetComponent<Animator>();
        _last = Transform.Position;
    }

    public override void Update()
    {
        float forward = _animator?.GetFloat("Forward") ?? 0;
        // Pace and swing both grow with "Forward" up to 0.4 and then stay level: 0.2 gives half of
        // each, 5.5 radians a second and 16 degrees. At 0 the phase resets, so the limbs hang
        // straight at once and the next walk starts from rest.
        _phase = forward > 0 ? _phase + Time.DeltaTime * StrideRate * MathF.Min(1, forward / 0.4f) : 0;
        float swing = MathF.Sin(_phase) * SwingDegrees * MathF.Min(1, forward / 0.4f);
        Set(LeftLeg, swing);
        Set(RightLeg, -swing);
        // Each arm goes against the leg on its own side, with 0.8 of its swing.
        Set(LeftArm, -swing * 0.8f);
        Set(RightArm, swing * 0.8f);

        // Heading comes from the ground actually covered since the last frame, so height changes
        // are dropped. Steps of a millimetre or less keep the old heading, which stops a standing
        // figure from twitching. Only Figure turns; the sign and marker beside it do not.
        var moved = Transform.Position - _last;
        moved.Y = 0;
        if (Figure != null && moved.LengthSquared() > 1e-6f)
            Figure.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathX.Yaw(moved) * MathX.Deg2Rad);
        _last = Transform.Position;
    }

    static void Set(Transform? limb, float degrees)
    {
        if (limb != null) limb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    }
}

/// <summary>Bobs a floating marker up and down and turns it slowly, so it catches the eye.</summary>
public sealed class Bob : Component
{
    Vector3 _base;
    float _t;

    public override void Start() => _base = Transform.LocalPosition;

    public override void Update()
    {
        _t += Time.DeltaTime;
        // Computed from the position stored in Start, so the bobbing cannot drift; a local
        // position set later by other code is overwritten here.
        Transform.LocalPosition = _base + new Vector3(0, MathF.Sin(_t * 2.5f) * 0.08f, 0);
        Transform.Rotate(new Vector3(0, 60 * Time.DeltaTime, 0));
    }
}
