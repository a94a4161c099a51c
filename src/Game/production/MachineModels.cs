using System.Numerics;
using Game.Level;
using Plat;

namespace Game.Production;

/// <summary>The kinds of machine a factory can look like: each shows what it makes.</summary>
public enum MachineLook { Knitter, SewingTable, Loom }

/// <summary>
/// The machines' looks, each from a handful of boxes and cylinders: the knitter (a cabinet with a knitting drum
/// whose cam arm turns, and a creel of yarn cones), the sewing table (a table with a sewing machine whose needle
/// bobs and hand wheel turns, and a dress form or a cloth on the table) and the loom (a frame whose heddle rises
/// and falls over the warp while the cloth roller turns). Everything here is looks: colliders and pads stay with
/// the builders. Small parts cast no shadow, to keep the shadow pass short.
/// </summary>
public static class MachineModels
{
    /// <summary>Where the operator's stool stands: behind the machine (north), in line with the work (the needle,
    /// the drum), so the counter's two groups above leave the operator's head clear.</summary>
    public static readonly Vector3 OperatorSeat = new(0f, 0f, 1.35f);

    /// <summary>What a built machine moves while it works.</summary>
    public readonly record struct Moving(Transform Bobbing, Transform Spinning, Vector3 SpinAxis);

    /// <summary>The look a factory gets when its layout entry names none: knitters make socks, the sewing table
    /// everything else.</summary>
    public static MachineLook ForProduct(string productId) =>
        productId is "socks" ? MachineLook.Knitter : MachineLook.SewingTable;

    /// <summary>Builds the look under <paramref name="parent"/> (its origin on the floor, the work facing south, -z).
    /// <paramref name="productId"/> picks the garment shown on a sewing table (a dress form for dresses).</summary>
    public static Moving Build(Transform parent, MachineLook look, string color, string productId = null)
        => look switch
        {
            MachineLook.Knitter => Knitter(parent, color),
            MachineLook.Loom => Loom(parent, color),
            _ => SewingTable(parent, color, productId),
        };

    /// <summary>A circular sock knitter: cabinet, drum, a turning cam arm, and a creel of yarn cones.</summary>
    public static Moving Knitter(Transform m, string color)
    {
        Part(m, "Cabinet", PrimitiveShape.Box, new Vector3(0, 0.45f, 0), new Vector3(2.6f, 0.9f, 1.6f), color);
        Part(m, "Top", PrimitiveShape.Box, new Vector3(0, 0.93f, 0), new Vector3(2.7f, 0.08f, 1.7f), "#F8F3EA");
        Part(m, "Drum", PrimitiveShape.Cylinder, new Vector3(0.1f, 1.25f, 0f), new Vector3(0.95f, 0.56f, 0.95f), "#C9CED6");
        Part(m, "Knit", PrimitiveShape.Cylinder, new Vector3(0.1f, 1.56f, 0f), new Vector3(0.8f, 0.08f, 0.8f), "#F2C14E", shadow: false);
        // The cam ring with its feeder arm turns round the drum: the arm sticking out shows the turn from above.
        var cams = new SceneObject("CamRing", m);
        cams.Transform.LocalPosition = new Vector3(0.1f, 1.66f, 0f);
        Part(cams.Transform, "Ring", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(1.05f, 0.1f, 1.05f), "#4A4E57", shadow: false);
        Part(cams.Transform, "Feeder", PrimitiveShape.Box, new Vector3(0.62f, 0.04f, 0f), new Vector3(0.5f, 0.1f, 0.14f), "#E4572E", shadow: false);
        // The creel: a low post at the back holding yarn cones beside the drum, under the counter's line of sight.
        Part(m, "CreelPost", PrimitiveShape.Box, new Vector3(-0.85f, 1.25f, 0.5f), new Vector3(0.12f, 0.6f, 0.12f), "#8A8F98", shadow: false);
        Part(m, "CreelBar", PrimitiveShape.Box, new Vector3(-0.55f, 1.55f, 0.5f), new Vector3(0.9f, 0.08f, 0.12f), "#8A8F98", shadow: false);
        for (int i = 0; i < 3; i++)
            Part(m, $"Cone{i}", PrimitiveShape.Cone, new Vector3(-0.9f + i * 0.32f, 1.74f, 0.5f), new Vector3(0.24f, 0.3f, 0.24f), i == 1 ? "#F2C14E" : "#E4572E", shadow: false);
        // Finished socks leave down a chute at the outlet side.
        Part(m, "Chute", PrimitiveShape.Box, new Vector3(1.25f, 1.0f, 0f), new Vector3(0.5f, 0.06f, 0.5f), "#4A4E57", shadow: false, euler: new Vector3(0, 0, -15f));
        return new Moving(null, cams.Transform, Vector3.UnitY);
    }

    /// <summary>A sewing table: a top on two leg panels and a drawer cabinet, a sewing machine in the middle (the
    /// needle bobs, the hand wheel turns), a spool, and the garment being made.</summary>
    public static Moving SewingTable(Transform m, string color, string productId = null)
    {
        Part(m, "Top", PrimitiveShape.Box, new Vector3(0, 0.93f, 0), new Vector3(2.7f, 0.08f, 1.7f), "#E7D3B5");
        Part(m, "LegL", PrimitiveShape.Box, new Vector3(-1.2f, 0.45f, 0), new Vector3(0.12f, 0.9f, 1.5f), color);
        Part(m, "Drawers", PrimitiveShape.Box, new Vector3(0.85f, 0.5f, 0), new Vector3(0.9f, 0.8f, 1.5f), color);
        Part(m, "Handle", PrimitiveShape.Box, new Vector3(0.85f, 0.62f, -0.76f), new Vector3(0.4f, 0.05f, 0.03f), "#F8F3EA", shadow: false);
        // The machine: a bed, a pillar at the right, the arm over the bed and the head at its left end.
        Part(m, "Bed", PrimitiveShape.Box, new Vector3(0.37f, 1.02f, 0.1f), new Vector3(1.3f, 0.1f, 0.6f), "#F4F1EA", shadow: false);
        Part(m, "Pillar", PrimitiveShape.Box, new Vector3(0.82f, 1.3f, 0.2f), new Vector3(0.28f, 0.5f, 0.34f), "#F4F1EA");
        Part(m, "Arm", PrimitiveShape.Box, new Vector3(0.47f, 1.58f, 0.2f), new Vector3(1.0f, 0.22f, 0.3f), "#F4F1EA");
        Part(m, "Stripe", PrimitiveShape.Box, new Vector3(0.47f, 1.58f, 0.04f), new Vector3(1.0f, 0.07f, 0.02f), color, shadow: false);
        Part(m, "Head", PrimitiveShape.Box, new Vector3(0f, 1.45f, 0.2f), new Vector3(0.2f, 0.4f, 0.3f), "#F4F1EA", shadow: false);
        var needle = new SceneObject("NeedleBar", m);
        needle.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.1f);
        Part(needle.Transform, "Needle", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.05f, 0.22f, 0.05f), "#8A8F98", shadow: false);
        var wheel = new SceneObject("HandWheel", m);
        wheel.Transform.LocalPosition = new Vector3(1.01f, 1.55f, 0.2f);
        wheel.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
        Part(wheel.Transform, "Wheel", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.32f, 0.08f, 0.32f), "#4A4E57", shadow: false);
        Part(wheel.Transform, "Spoke", PrimitiveShape.Box, new Vector3(0f, 0.05f, 0f), new Vector3(0.3f, 0.03f, 0.06f), "#C9CED6", shadow: false);
        Part(m, "Spool", PrimitiveShape.Cylinder, new Vector3(0.62f, 1.78f, 0.2f), new Vector3(0.12f, 0.16f, 0.12f), "#E4572E", shadow: false);
        // The garment under way: a dress form beside the machine for dresses, a length of cloth under the needle
        // for anything else.
        if (productId == "dress")
        {
            Part(m, "FormSkirt", PrimitiveShape.Cone, new Vector3(-0.85f, 1.25f, 0.1f), new Vector3(0.5f, 0.55f, 0.5f), "#E56B9F");
            Part(m, "FormBody", PrimitiveShape.Capsule, new Vector3(-0.85f, 1.68f, 0.1f), new Vector3(0.3f, 0.42f, 0.22f), "#C94B82", shadow: false);
        }
        else
            Part(m, "Cloth", PrimitiveShape.Box, new Vector3(-0.2f, 0.985f, -0.1f), new Vector3(0.9f, 0.03f, 0.7f), "#7FB7E6", shadow: false, euler: new Vector3(0, 12f, 0));
        return new Moving(needle.Transform, wheel.Transform, Vector3.UnitY);
    }

    /// <summary>A loom: two side frames on rails, the warp running from the back beam to the cloth roller at the
    /// front, the heddle frame above it rising and falling, and the woven cloth on the roller.</summary>
    public static Moving Loom(Transform m, string color)
    {
        Part(m, "RailL", PrimitiveShape.Box, new Vector3(-1.5f, 0.1f, 0), new Vector3(0.16f, 0.2f, 1.7f), color);
        Part(m, "RailR", PrimitiveShape.Box, new Vector3(1.5f, 0.1f, 0), new Vector3(0.16f, 0.2f, 1.7f), color);
        Part(m, "FrameL", PrimitiveShape.Box, new Vector3(-1.5f, 1.0f, 0.1f), new Vector3(0.16f, 1.8f, 0.16f), color);
        Part(m, "FrameR", PrimitiveShape.Box, new Vector3(1.5f, 1.0f, 0.1f), new Vector3(0.16f, 1.8f, 0.16f), color);
        Part(m, "Crossbar", PrimitiveShape.Box, new Vector3(0, 1.92f, 0.1f), new Vector3(3.2f, 0.14f, 0.16f), "#8F6848");
        Part(m, "WarpBeam", PrimitiveShape.Cylinder, new Vector3(0, 0.95f, 0.7f), new Vector3(0.3f, 2.9f, 0.3f), "#8F6848", euler: new Vector3(0, 0, 90f));
        // The warp: a thin sheet of threads sloping from the back beam to the front.
        Part(m, "Warp", PrimitiveShape.Box, new Vector3(0, 1.02f, 0.05f), new Vector3(2.8f, 0.02f, 1.3f), "#FFF8EC", shadow: false, euler: new Vector3(-6f, 0, 0));
        var heddle = new SceneObject("Heddle", m);
        heddle.Transform.LocalPosition = new Vector3(0, 1.5f, 0.1f);
        Part(heddle.Transform, "Frame", PrimitiveShape.Box, Vector3.Zero, new Vector3(2.8f, 0.5f, 0.06f), "#B8C2CC", shadow: false);
        var roll = new SceneObject("ClothRoll", m);
        roll.Transform.LocalPosition = new Vector3(0, 0.95f, -0.62f);
        roll.Transform.LocalRotation = Quat.Euler(0, 0, 90f);
        Part(roll.Transform, "Roll", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.42f, 2.8f, 0.42f), "#7FB7E6");
        Part(roll.Transform, "Seam", PrimitiveShape.Box, new Vector3(0f, 0f, 0.2f), new Vector3(0.05f, 2.82f, 0.05f), "#3E6E99", shadow: false);
        return new Moving(heddle.Transform, roll.Transform, Vector3.UnitY);
    }

    static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, string hex,
        bool shadow = true, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        if (euler != default) o.Transform.LocalRotation = Quat.Euler(euler);
        var r = BasicBuilders.AddShape(o, shape, Vector3.Zero, size, Color.FromHex(hex));
        r.CastShadows = shadow;
        return r;
    }
}
