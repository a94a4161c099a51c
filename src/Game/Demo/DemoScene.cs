using System.Collections;
using System.Numerics;
using Plat;

namespace Game.Demo;

/// <summary>A small scene that shows the host working until the real level replaces it.</summary>
public static class DemoScene
{
    public const string Name = "Demo";
    public const float FloorSize = 20f;

    /// <summary>Additions by other modules (walking figures, a HUD), each a builder step run after the base scene.</summary>
    public static readonly List<Action<SceneBuilder>> Extras = new();

    public static void Register() => Scenes.Register(Name, Build);

    static void Build(SceneBuilder b)
    {
        // Grass round the yard, just under the floor, so the view has no edge of the world.
        Shape(b, "Grass", PrimitiveShape.Plane, new Vector3(0f, -0.12f, 0f), new Vector3(120f, 1f, 120f), Color.FromHex("#8DB26A"));
        // A thin box rather than a plane so the floor has an edge when seen from low angles.
        Shape(b, "Floor", PrimitiveShape.Box, new Vector3(0f, -0.05f, 0f), new Vector3(FloorSize, 0.1f, FloorSize), Color.FromHex("#E6D5B3"));

        Shape(b, "Crate", PrimitiveShape.Box, new Vector3(-3.2f, 0.75f, 3f), new Vector3(1.5f, 1.5f, 1.5f), Color.FromHex("#C8553D"), yaw: 20f);
        Shape(b, "Bale", PrimitiveShape.Box, new Vector3(3.4f, 0.5f, 5.5f), new Vector3(2.5f, 1f, 1.2f), Color.FromHex("#3D7DC8"), yaw: -35f);
        Shape(b, "Ball", PrimitiveShape.Sphere, new Vector3(2.6f, 0.8f, -1.5f), new Vector3(1.6f, 1.6f, 1.6f), Color.FromHex("#F2B134"));
        Shape(b, "Spool", PrimitiveShape.Cylinder, new Vector3(-2.8f, 1f, -2.5f), new Vector3(1.4f, 2f, 1.4f), Color.FromHex("#5AAE61"));
        Shape(b, "Figure", PrimitiveShape.Capsule, new Vector3(0.5f, 0.9f, 6f), new Vector3(0.8f, 1.8f, 0.8f), Color.FromHex("#8E5AAE"));
        Shape(b, "Marker", PrimitiveShape.Cone, new Vector3(-3.8f, 0.6f, 8f), new Vector3(1f, 1.2f, 1f), Color.FromHex("#E07A5F"));

        // A parented pair: the lid turns and scales with its crate.
        var stack = Shape(b, "Stack", PrimitiveShape.Box, new Vector3(1.2f, 0.5f, 3f), Vector3.One, Color.FromHex("#6D6875"), yaw: 30f);
        var lid = b.Add("Lid", stack.Transform);
        lid.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        lid.Transform.LocalScale = new Vector3(0.8f, 0.6f, 0.8f);
        lid.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        lid.AddComponent<MeshRenderer>().Material = new Material(Color.FromHex("#B5838D"));

        var hopper = Shape(b, "Hopper", PrimitiveShape.Box, new Vector3(-1.2f, 0.4f, -0.5f), new Vector3(0.8f, 0.8f, 0.8f), Color.FromHex("#E63946"));
        var hop = hopper.AddComponent<DemoHopper>();
        hop.Points = [new Vector3(-1.2f, 0.4f, -0.5f), new Vector3(1f, 0.4f, 0f), new Vector3(0.6f, 0.4f, -3.2f), new Vector3(-1f, 0.4f, -4.2f)];

        var cam = b.Add("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 14f, -12f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 1.5f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = Color.FromHex("#9CC3D9");

        foreach (var extra in Extras) extra(b);
    }

    static SceneObject Shape(SceneBuilder b, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, float yaw = 0f)
    {
        var o = b.Add(name);
        o.Transform.Position = position;
        o.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Material = new Material(color, name);
        return o;
    }
}

/// <summary>Hops from point to point: a routine waits and picks the next point, Update flies the arc.</summary>
public sealed class DemoHopper : Behaviour
{
    public Vector3[] Points = [];
    public float Pause = 0.35f;
    public float HopTime = 0.55f;
    public float HopHeight = 1.5f;

    int target;
    Vector3 from;
    float progress = 1f;
    float yaw;

    public bool IsHopping => progress < 1f;

    protected override void Start()
    {
        if (Points.Length > 1) StartRoutine(HopLoop());
    }

    IEnumerator HopLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(Pause);
            from = Transform.Position;
            target = (target + 1) % Points.Length;
            progress = 0f;
            yield return Wait.Until(() => !IsHopping);
        }
    }

    protected override void Update()
    {
        if (!IsHopping) return;
        progress = MathF.Min(1f, progress + Time.DeltaTime / MathF.Max(HopTime, 1e-3f));
        var p = Vector3.Lerp(from, Points[target], progress);
        p.Y += 4f * HopHeight * progress * (1f - progress);
        Transform.Position = p;
        // A quarter turn per hop so the landing looks the same as the take-off.
        Transform.LocalEulerAngles = new Vector3(0f, yaw + 90f * progress, 0f);
        if (!IsHopping) yaw = (yaw + 90f) % 360f;
    }
}
