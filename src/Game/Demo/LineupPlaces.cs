using System.Numerics;
using Game.Core;
using Game.Level;
using Game.Production;
using Game.Shop;
using Plat;

namespace Game.Demo;

/// <summary>
/// The second line-up (`--demo lineup-places`): every machine at work (the coat and dress lines with their seated
/// operators, as the level has them), and every shop fitting with its goods (the sock shelves, the coat and dress
/// rails, the counter, a dressing cubicle with its door ajar), built by the same code as the level's, labelled,
/// under the level's own camera angle. A tall window shows two columns; a wide one the machines in a row in front
/// of the fittings.
/// </summary>
public static class LineupPlaces
{
    public const string SceneName = "LineupPlaces";

    /// <summary>The machines, with the product, colour and label each gets.</summary>
    public static readonly (MachineLook Look, string Product, string Color, string Label)[] Machines =
    [
        (MachineLook.Knitter, "socks", "#9CC7E8", "Sock knitter"), (MachineLook.SewingTable, "coat", "#C9A66B", "Coat line"),
        (MachineLook.SewingTable, "dress", "#E5A0C0", "Dress line"), (MachineLook.Loom, "cloth", "#9CC7E8", "Loom"),
    ];

    public static readonly string[] Places = ["Sock shelves", "Coat rail", "Dress rail", "Counter", "Dressing room"];

    public static void Register()
    {
        Scenes.Register(SceneName, Build);
        RunModes.RegisterDemo("lineup-places", "every machine at work and every shop fitting with its goods, labelled, under the level's camera angle",
            () => { }, SceneName);
    }

    const float ColumnGap = 4.3f, RowGap = 4.4f;
    /// <summary>Labels lie on the floor in front of what they name, clear of operators' heads.</summary>
    static readonly Vector3 LabelOffset = new(0f, 0.2f, -1.55f);

    static void Build(SceneBuilder b)
    {
        var floor = b.Add("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 8f);
        BasicBuilders.AddShape(floor, PrimitiveShape.Box, Vector3.Zero, new Vector3(30f, 0.1f, 36f), Color.FromHex("#EDE3D1"));

        // Two columns, front to back: the four machines, then the five fittings.
        int slot = 0;
        foreach (var (look, product, color, label) in Machines)
        {
            var o = At(b, "Machine " + label, slot++);
            var moving = MachineModels.Build(o.Transform, look, color, product);
            Working(o, moving);
            if (Seated(look, product)) Operator(o.Transform);
            Lineup.Label(b, label, o.Transform.Position + LabelOffset, 7f);
        }
        for (int i = 0; i < Places.Length; i++)
        {
            var o = At(b, "Place " + Places[i], slot++);
            switch (i)
            {
                case 0:
                    ShopModels.ShelfRack(o.Transform, "#9CC7E8");
                    Goods(o.Transform, PickupGraphicsModels.TemplateFor("socks"), ShopModels.ShelfSlotCount, ShopModels.ShelfSlot,
                        Quaternion.Identity, ShopModels.ShelfSlotScale);
                    break;
                case 1 or 2:
                    ShopModels.ClothesRail(o.Transform, i == 1 ? "#C9A66B" : "#E5A0C0");
                    Goods(o.Transform, PickupGraphicsModels.HangingTemplateFor(i == 1 ? "coat" : "dress"), 9, ShopModels.RailSlot,
                        ShopModels.RailSlotRotation, ShopModels.RailSlotScale);
                    break;
                case 3:
                    ShopModels.Counter(o.Transform, "#E5A0C0");
                    break;
                default:
                    Cubicle(o.Transform);
                    break;
            }
            Lineup.Label(b, Places[i], o.Transform.Position + LabelOffset * (i == 4 ? 1.8f : 1f), 7f);
        }

        // The level's follow angle (54° down from the south), pulled back over every slot and label.
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        for (int i = 0; i < slot; i++)
        {
            var p = SlotPosition(i, Wide);
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        min -= new Vector2(ColumnGap * 0.5f, 2.3f);
        max += new Vector2(ColumnGap * 0.5f, 1.6f);
        Lineup.FitCamera(b, new Vector3((min.X + max.X) * 0.5f, 0f, (min.Y + max.Y) * 0.5f), max - min, 2.6f, 54f, 40f);
    }

    /// <summary>The level seats operators at the coat and dress lines only (sewing tables); knitters and the loom
    /// work on their own.</summary>
    static bool Seated(MachineLook look, string product) => look == MachineLook.SewingTable && product is "coat" or "dress";

    static bool Wide => Screen.Aspect > 1.2f;

    static int Slots => Machines.Length + Places.Length;

    /// <summary>Where a slot stands: two columns, front to back, in a tall window; in a wide one the four machines in
    /// a row and the five fittings in a row behind them. The cubicle, tallest and last, gets a row of its own in a
    /// tall window, a little further back so its label clears the fittings in front.</summary>
    static Vector3 SlotPosition(int slot, bool wide)
    {
        if (wide)
        {
            int machines = Machines.Length;
            bool machine = slot < machines;
            int col = machine ? slot : slot - machines, inRow = machine ? machines : Slots - machines;
            return new Vector3((col - (inRow - 1) * 0.5f) * ColumnGap * (machine ? 0.95f : 1f), 0f, machine ? 0f : RowGap * 1.1f);
        }
        if (slot == Slots - 1) return new Vector3(0f, 0f, (slot / 2) * RowGap + 1.2f);
        return new Vector3((slot % 2 == 0 ? -0.5f : 0.5f) * ColumnGap, 0f, (slot / 2) * RowGap);
    }

    static SceneObject At(SceneBuilder b, string name, int slot)
    {
        var o = b.Add(name);
        o.Transform.Position = SlotPosition(slot, Wide);
        return o;
    }

    /// <summary>Switched on for good, so the moving parts move.</summary>
    static void Working(SceneObject o, MachineModels.Moving moving)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = new AnimatorController { Name = "Machine" }.AddBool("IsWorking");
        animator.SetBool("IsWorking", true);
        var motion = o.AddComponent<FactoryMachineMotion>();
        motion.animator = animator;
        motion.bobbing = moving.Bobbing;
        motion.spinning = moving.Spinning;
        motion.spinAxis = moving.SpinAxis;
    }

    /// <summary>The operator on a stool behind the machine, facing its work, as the level seats them.</summary>
    static void Operator(Transform machine)
    {
        var stool = new SceneObject("Stool", machine);
        stool.Transform.LocalPosition = MachineModels.OperatorSeat;
        BasicBuilders.AddShape(stool, PrimitiveShape.Cylinder, new Vector3(0, 0.36f, 0), new Vector3(0.45f, 0.72f, 0.45f), Color.FromHex("#8F6848"));
        var w = new SceneObject("Operator", machine);
        w.Transform.LocalPosition = MachineModels.OperatorSeat + new Vector3(0f, 0.24f, -0.05f);
        w.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
        w.AddComponent<Animator>().Controller = FigureRig.CreateDefaultController();
        var rig = w.AddComponent<FigureRig>();
        rig.Look = FigureLooks.For(FigureRole.Operator);
        rig.ForcedPose = FigurePose.Sit;
    }

    static void Goods(Transform parent, PickupGraphics template, int count, Func<int, Vector3> slot, Quaternion rotation, Vector3 scale)
    {
        for (int i = 0; i < count; i++)
        {
            var copy = World.Instantiate(template.Owner, parent);
            foreach (var c in copy.GetComponents<PickupGraphics>()) World.Destroy(c);
            copy.Transform.LocalPosition = slot(i);
            copy.Transform.LocalRotation = rotation;
            copy.Transform.LocalScale = scale;
        }
    }

    /// <summary>A cubicle like the level's (walls, back, door, lintel, mirror, bench), turned so its door faces the
    /// camera, the door half open.</summary>
    static void Cubicle(Transform parent)
    {
        var turn = new SceneObject("Turn", parent);
        turn.Transform.LocalRotation = Quat.Euler(0f, -90f, 0f);
        const string color = "#C9B8E8";
        foreach (float wz in new[] { 1.2f, -1.2f })
        {
            var wall = new SceneObject("Wall", turn.Transform);
            BasicBuilders.AddShape(wall, PrimitiveShape.Box, new Vector3(-0.25f, 1.2f, wz), new Vector3(2.9f, 2.4f, 0.1f), Color.FromHex(color));
        }
        var back = new SceneObject("BackWall", turn.Transform);
        BasicBuilders.AddShape(back, PrimitiveShape.Box, new Vector3(1.25f, 1.2f, 0f), new Vector3(0.1f, 2.4f, 2.4f), Color.FromHex("#E8E0D4"));
        ShopModels.CubicleInside(turn.Transform, -1.7f, 1.2f, color);
        var hinge = new SceneObject("DoorHinge", turn.Transform);
        hinge.Transform.LocalPosition = new Vector3(-1.7f, 0f, 1.1f);
        hinge.Transform.LocalRotation = Quat.Euler(0f, -45f, 0f);
        ShopModels.CubicleDoor(hinge.Transform, color);
    }
}
