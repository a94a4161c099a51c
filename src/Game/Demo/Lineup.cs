using System.Numerics;
using Game.Cameras;
using Game.Core;
using Game.Level;
using Game.Production;
using Plat;

namespace Game.Demo;

/// <summary>
/// The line-up: every figure pose, every figure look and every item kind side by side on a plain floor, each
/// labelled, under one fixed camera, for comparing the look of the game at a glance (`--demo lineup`).
/// </summary>
public static class Lineup
{
    public const string SceneName = "Lineup";

    /// <summary>The poses shown in the first row, with their labels.</summary>
    public static readonly (FigurePose Pose, string Label)[] Poses =
    [
        (FigurePose.Idle, "Idle"), (FigurePose.Walk, "Walk"), (FigurePose.Carry, "Carry"),
        (FigurePose.CarryWalk, "Carry walk"), (FigurePose.Sit, "Sit"), (FigurePose.Cheer, "Cheer"),
    ];

    /// <summary>The item kinds of the last row, by id, with their labels.</summary>
    public static readonly (string Id, string Label)[] Items =
    [
        ("yarn", "Yarn"), ("cloth", "Cloth"), ("socks", "Socks"), ("coat", "Coat"), ("dress", "Dress"),
        ("worn_socks", "Worn socks"), ("worn_coat", "Worn coat"), ("worn_dress", "Worn dress"), ("cash", "Cash"),
    ];

    /// <summary>Every look by role: the player, each customer look, then the workers.</summary>
    public static List<(FigureLook Look, string Label)> Looks()
    {
        var list = new List<(FigureLook, string)> { (FigureLooks.For(FigureRole.Player), "Player") };
        int customers = FigureLooks.Count(FigureRole.Customer);
        for (int i = 0; i < customers; i++) list.Add((FigureLooks.For(FigureRole.Customer, i), $"Customer {i + 1}"));
        foreach (var r in new[] { FigureRole.Porter, FigureRole.Waiter, FigureRole.Cleaner, FigureRole.Cashier, FigureRole.Operator })
            list.Add((FigureLooks.For(r), r.ToString()));
        return list;
    }

    public static void Register()
    {
        Scenes.Register(SceneName, Build);
        LineupPlaces.Register();
        RunModes.RegisterDemo("lineup", "every figure pose, every figure look and every item kind side by side, labelled, under a fixed camera",
            () => { }, SceneName);
    }

    const float Spacing = 1.05f, RowGap = 2.9f;
    /// <summary>The second row of looks stands further back, so the first row's labels stay clear of its feet.</summary>
    const float LookRowGap = 4.3f;
    /// <summary>Items stand further apart than figures, so their longer names do not run into each other.</summary>
    const float ItemSpacing = 1.2f;

    static void Build(SceneBuilder b)
    {
        var floor = b.Add("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 3f);
        BasicBuilders.AddShape(floor, PrimitiveShape.Box, Vector3.Zero, new Vector3(30f, 0.1f, 24f), Color.FromHex("#EDE3D1"));

        float z = 0f;
        for (int i = 0; i < Poses.Length; i++)
        {
            var (pose, label) = Poses[i];
            var rig = Figure(b, $"Pose {label}", ColumnX(i, Poses.Length), z, FigureLooks.For(FigureRole.Player), pose);
            Label(b, label, rig.Transform.Position + new Vector3(0f, 2.15f, 0f));
            if (pose is FigurePose.Carry or FigurePose.CarryWalk) Stack(rig.Transform, "cloth", 4);
            if (pose == FigurePose.Sit)
            {
                var stool = b.Add("Stool", rig.Transform);
                BasicBuilders.AddShape(stool, PrimitiveShape.Cylinder, new Vector3(0, 0.25f, 0.05f), new Vector3(0.45f, 0.5f, 0.45f), Color.FromHex("#8F6848"));
            }
        }

        var looks = Looks();
        // A wide window shows each group in one long row; a tall one folds the looks and items into two rows.
        bool wide = Screen.Aspect > 1.2f;
        int perRow = wide ? looks.Count : (looks.Count + 1) / 2;
        for (int i = 0; i < looks.Count; i++)
        {
            int row = i / perRow, col = i % perRow;
            int inRow = row == 0 ? perRow : looks.Count - perRow;
            var (look, label) = looks[i];
            var rig = Figure(b, $"Look {label}", ColumnX(col, inRow), z + RowGap + LookRowGap * row, look, FigurePose.Idle);
            // Neighbouring labels at two heights, so long names do not run into each other.
            Label(b, label, rig.Transform.Position + new Vector3(0f, look.Height + 0.3f + 0.28f * (col % 2), 0f));
        }

        // Items nearest the camera, each as a short stack the way it rides on a back or sits on a rack.
        int itemsPerRow = wide ? Items.Length : (Items.Length + 1) / 2;
        for (int i = 0; i < Items.Length; i++)
        {
            var (id, label) = Items[i];
            int row = i / itemsPerRow, col = i % itemsPerRow;
            int inRow = row == 0 ? itemsPerRow : Items.Length - itemsPerRow;
            var spot = b.Add($"Item {id}");
            spot.Transform.Position = new Vector3((col - (inRow - 1) * 0.5f) * ItemSpacing, 0f, z - RowGap * (0.55f + 0.5f * (1 - row)));
            spot.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
            Stack(spot.Transform, id, 2, 0f);
            Label(b, label, spot.Transform.Position + new Vector3(0f, 1.0f, 0f), 3.6f);
        }

        if (wide)
        {
            float half = ColumnX(perRow - 1, perRow) + 0.7f;
            float front = z - RowGap * 1.05f - 0.5f, back = z + RowGap + 0.5f;
            FitCamera(b, new Vector3(0f, 0f, (front + back) * 0.5f), new Vector2(half * 2f, back - front), 2.5f, 40f, 52f);
            return;
        }
        var cam = b.Add("Main Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0f, 10.5f, -8.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.4f, 3.4f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.ClearColor = Color.FromHex("#BFD8E6");
    }

    /// <summary>The fixed camera, turned down by <paramref name="pitch"/>, as near as the window's shape lets it
    /// show the box whole.</summary>
    internal static void FitCamera(SceneBuilder b, Vector3 centre, Vector2 size, float height, float pitch, float fov)
    {
        var cam = b.Add("Main Camera");
        cam.Tag = "MainCamera";
        var framing = new CameraFollow.Properties { rotation = new Vector3(pitch, 0f, 0f), fov = fov, positionOffset = Vector3.UnitY };
        var area = new CameraArea { centre = centre, size = size, height = height };
        // Nothing covers a line-up.
        cam.Transform.Position = AreaFraming.Offset(framing, Vector3.Zero, area, Screen.Width, Screen.Height, ReadOnlySpan<Rect>.Empty);
        cam.Transform.Rotation = Quat.Euler(pitch, 0f, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.ClearColor = Color.FromHex("#BFD8E6");
    }

    static float ColumnX(int i, int count) => (i - (count - 1) * 0.5f) * Spacing;

    static FigureRig Figure(SceneBuilder b, string name, float x, float z, FigureLook look, FigurePose pose)
    {
        var o = b.Add(name);
        o.Transform.Position = new Vector3(x, 0f, z);
        // Facing the camera, turned a little so arms and legs read in depth.
        o.Transform.Rotation = Quat.Euler(0f, 180f + 25f, 0f);
        o.AddComponent<Animator>().Controller = FigureRig.CreateDefaultController();
        var rig = o.AddComponent<FigureRig>();
        rig.Look = look;
        rig.ForcedPose = pose;
        return rig;
    }

    /// <summary>A still column of item models: on a back (behind the figure, from 1 m up) or on the floor.</summary>
    static void Stack(Transform parent, string id, int count, float baseY = 1.0f)
    {
        var template = PickupGraphicsModels.TemplateFor(id);
        float y = baseY;
        var column = new SceneObject("Stack " + id, parent);
        column.Transform.LocalPosition = new Vector3(0f, 0f, baseY > 0f ? -0.35f : 0f);
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(template.Owner, column.Transform);
            foreach (var c in copy.GetComponents<PickupGraphics>()) World.Destroy(c);
            copy.Transform.LocalPosition = new Vector3(0f, y, 0f);
            float height = 0.2f;
            foreach (var r in copy.GetComponentsInChildren<MeshRenderer>())
                height = MathF.Max(height, r.Bounds.Max.Y - copy.Transform.Position.Y);
            y += height + 0.01f;
        }
    }

    internal static void Label(SceneBuilder b, string text, Vector3 at, float size = 4.2f)
    {
        var o = b.Add("Label " + text);
        o.Transform.Position = at;
        var t = o.AddComponent<WorldText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = Color.White;
        t.FaceCamera = true;
    }
}
