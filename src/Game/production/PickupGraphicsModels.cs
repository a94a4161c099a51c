using System.Numerics;
using Game.Items;
using Plat;

namespace Game.Production;

/// <summary>
/// Item models built from shapes, one template per kind, each readable at stack size (0.3-0.5 m): a yarn ball, a
/// folded cloth, a coat on a hanger, a dress, a pair of socks, a banknote and a bag of worn clothes. The main
/// renderer (the one whose bounds stack the item) covers the model's height.
/// </summary>
public static class PickupGraphicsModels
{
    static readonly Dictionary<string, PickupGraphics> templates = new(StringComparer.Ordinal);
    // Apart from the plain ones, so finding one (at every item a rack takes) needs no key made.
    static readonly Dictionary<string, PickupGraphics> hangingTemplates = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>The plain template of a kind id, built once. Unknown ids get a labelled crate.</summary>
    public static PickupGraphics TemplateFor(string id, int poolSize = 0)
    {
        id ??= "";
        if (templates.TryGetValue(id, out var t) && t.IsAlive()) return t;
        t = Build(id);
        if (poolSize > 0) t.initialPoolSize = poolSize;
        templates[id] = t;
        return t;
    }

    /// <summary>The kind's model as it hangs on a clothes rail: on a hanger whose hook top is the pivot, so a slot
    /// on the rail's bar holds it. Null for kinds that do not hang (only coats and dresses do).</summary>
    public static PickupGraphics HangingTemplateFor(string id)
    {
        if (id is not ("coat" or "dress")) return null;
        if (hangingTemplates.TryGetValue(id, out var t) && t.IsAlive()) return t;
        t = Build(id);
        var model = t.Transform.GetChild(0);
        if (id == "dress")
        {
            Part(model, "HangerBar", PrimitiveShape.Box, new Vector3(0, 0.52f, 0), new Vector3(0.3f, 0.025f, 0.03f), "#C9A66B");
            Part(model, "HangerHook", PrimitiveShape.Cylinder, new Vector3(0, 0.57f, 0), new Vector3(0.02f, 0.08f, 0.02f), "#9A9A9A");
        }
        float hookTop = id == "dress" ? 0.61f : 0.52f;
        for (int i = 0; i < model.ChildCount; i++)
            model.GetChild(i).LocalPosition -= new Vector3(0f, hookTop, 0f);
        t.Owner.Name = "PU_" + id + "_hanging";
        hangingTemplates[id] = t;
        return t;
    }

    /// <summary>Pool batches from the level's table; every other kind grows by 10.</summary>
    public static int PoolSizeFor(string id) => id switch
    {
        "cash" => 40,
        "yarn" => 24,
        "cloth" or "socks" => 20,
        "coat" or "dress" => 12,
        _ => 10,
    };

    public static void Clear()
    {
        templates.Clear();
        hangingTemplates.Clear();
        materials.Clear();
    }

    static PickupGraphics Build(string id)
    {
        var root = World.CreateTemplate("PU_" + id);
        var g = root.AddComponent<PickupGraphics>();
        g.initialPoolSize = PoolSizeFor(id);
        var model = new SceneObject("Graphic", root.Transform);
        g.myRenderer = id switch
        {
            "yarn" => Yarn(model.Transform),
            "cloth" => Cloth(model.Transform),
            "coat" => Coat(model.Transform),
            "dress" => Dress(model.Transform),
            "socks" => Socks(model.Transform),
            "cash" => Banknote(model.Transform),
            "worn_socks" => WornSocks(model.Transform),
            "worn_coat" => WornCoat(model.Transform),
            "worn_dress" => WornDress(model.Transform),
            _ => Crate(model.Transform),
        };
        return g;
    }

    static Material Mat(string hex)
    {
        if (!materials.TryGetValue(hex, out var m)) materials[hex] = m = new Material(Color.FromHex(hex), "Pickup " + hex);
        return m;
    }

    static MeshRenderer Part(Transform parent, string name, PrimitiveShape shape, Vector3 pos, Vector3 size, string hex, Vector3 euler = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalEulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.SharedMaterial = Mat(hex);
        return r;
    }

    // Models rest on their base: local y 0 is the bottom, so the stack pivot sits under the item.

    static MeshRenderer Yarn(Transform m)
    {
        var body = Part(m, "Ball", PrimitiveShape.Sphere, new Vector3(0, 0.16f, 0), new Vector3(0.32f, 0.32f, 0.32f), "#E4572E");
        Part(m, "Wrap1", PrimitiveShape.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.335f, 0.05f, 0.335f), "#B8391B", new Vector3(60, 0, 0));
        Part(m, "Wrap2", PrimitiveShape.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.335f, 0.05f, 0.335f), "#B8391B", new Vector3(-60, 0, 0));
        Part(m, "Strand", PrimitiveShape.Capsule, new Vector3(0.17f, 0.06f, 0), new Vector3(0.04f, 0.16f, 0.04f), "#E4572E", new Vector3(0, 0, 70));
        return body;
    }

    static MeshRenderer Cloth(Transform m)
    {
        var body = Part(m, "Fold", PrimitiveShape.Box, new Vector3(0, 0.06f, 0), new Vector3(0.46f, 0.12f, 0.34f), "#7FB7E6");
        Part(m, "TopFold", PrimitiveShape.Box, new Vector3(0.03f, 0.15f, 0), new Vector3(0.38f, 0.07f, 0.34f), "#A9D0F0");
        Part(m, "Band", PrimitiveShape.Box, new Vector3(-0.12f, 0.1f, 0), new Vector3(0.05f, 0.205f, 0.35f), "#3E6E99");
        return body;
    }

    static MeshRenderer Coat(Transform m)
    {
        Part(m, "Body", PrimitiveShape.Box, new Vector3(0, 0.2f, 0), new Vector3(0.3f, 0.4f, 0.1f), "#6B4226");
        Part(m, "SleeveL", PrimitiveShape.Capsule, new Vector3(-0.18f, 0.22f, 0), new Vector3(0.08f, 0.34f, 0.08f), "#5A361E", new Vector3(0, 0, -12));
        Part(m, "SleeveR", PrimitiveShape.Capsule, new Vector3(0.18f, 0.22f, 0), new Vector3(0.08f, 0.34f, 0.08f), "#5A361E", new Vector3(0, 0, 12));
        Part(m, "Collar", PrimitiveShape.Box, new Vector3(0, 0.39f, 0.01f), new Vector3(0.2f, 0.05f, 0.11f), "#3B2414");
        Part(m, "Button1", PrimitiveShape.Sphere, new Vector3(0, 0.28f, 0.055f), new Vector3(0.035f, 0.035f, 0.02f), "#E8D9B0");
        Part(m, "Button2", PrimitiveShape.Sphere, new Vector3(0, 0.16f, 0.055f), new Vector3(0.035f, 0.035f, 0.02f), "#E8D9B0");
        Part(m, "HangerBar", PrimitiveShape.Box, new Vector3(0, 0.43f, 0), new Vector3(0.34f, 0.025f, 0.03f), "#C9A66B");
        Part(m, "HangerHook", PrimitiveShape.Cylinder, new Vector3(0, 0.48f, 0), new Vector3(0.02f, 0.08f, 0.02f), "#9A9A9A");
        return Proxy(m, 0.44f, 0.52f, 0.1f);
    }

    static MeshRenderer Dress(Transform m)
    {
        Part(m, "Skirt", PrimitiveShape.Cone, new Vector3(0, 0.17f, 0), new Vector3(0.36f, 0.34f, 0.36f), "#E56B9F");
        Part(m, "Bodice", PrimitiveShape.Box, new Vector3(0, 0.36f, 0), new Vector3(0.16f, 0.14f, 0.1f), "#C94B82");
        Part(m, "Belt", PrimitiveShape.Cylinder, new Vector3(0, 0.29f, 0), new Vector3(0.15f, 0.03f, 0.15f), "#FFFFFF");
        Part(m, "StrapL", PrimitiveShape.Box, new Vector3(-0.05f, 0.46f, 0), new Vector3(0.02f, 0.07f, 0.02f), "#C94B82");
        Part(m, "StrapR", PrimitiveShape.Box, new Vector3(0.05f, 0.46f, 0), new Vector3(0.02f, 0.07f, 0.02f), "#C94B82");
        return Proxy(m, 0.36f, 0.5f, 0.36f);
    }

    static MeshRenderer Socks(Transform m)
    {
        var leg = Part(m, "LegL", PrimitiveShape.Capsule, new Vector3(-0.06f, 0.15f, 0), new Vector3(0.1f, 0.3f, 0.1f), "#F2C14E");
        Part(m, "FootL", PrimitiveShape.Capsule, new Vector3(-0.06f, 0.05f, 0.07f), new Vector3(0.1f, 0.2f, 0.1f), "#F2C14E", new Vector3(90, 0, 0));
        Part(m, "LegR", PrimitiveShape.Capsule, new Vector3(0.06f, 0.15f, 0), new Vector3(0.1f, 0.3f, 0.1f), "#F2C14E");
        Part(m, "FootR", PrimitiveShape.Capsule, new Vector3(0.06f, 0.05f, 0.07f), new Vector3(0.1f, 0.2f, 0.1f), "#F2C14E", new Vector3(90, 0, 0));
        Part(m, "StripeL", PrimitiveShape.Cylinder, new Vector3(-0.06f, 0.25f, 0), new Vector3(0.105f, 0.03f, 0.105f), "#D1495B");
        Part(m, "StripeR", PrimitiveShape.Cylinder, new Vector3(0.06f, 0.25f, 0), new Vector3(0.105f, 0.03f, 0.105f), "#D1495B");
        return leg;
    }

    static MeshRenderer Banknote(Transform m)
    {
        var note = Part(m, "Note", PrimitiveShape.Box, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.2f), "#3C9D4E");
        Part(m, "Seal", PrimitiveShape.Cylinder, new Vector3(0, 0.021f, 0), new Vector3(0.11f, 0.042f, 0.11f), "#A7D9A1");
        Part(m, "Band", PrimitiveShape.Box, new Vector3(0, 0.021f, 0), new Vector3(0.05f, 0.044f, 0.205f), "#F4E9C1");
        return note;
    }

    // Worn clothes: the garment's own shape, faded, slumped to one side, with a patch and a stain, so a player
    // tells a worn coat from a new one and from worn socks at stack size.

    static MeshRenderer WornSocks(Transform m)
    {
        var leg = Part(m, "LegL", PrimitiveShape.Capsule, new Vector3(-0.07f, 0.06f, 0), new Vector3(0.1f, 0.28f, 0.1f), "#B9A77A", new Vector3(0, 0, 75));
        Part(m, "LegR", PrimitiveShape.Capsule, new Vector3(0.05f, 0.06f, 0.06f), new Vector3(0.1f, 0.28f, 0.1f), "#B9A77A", new Vector3(80, 30, 0));
        Part(m, "Hole", PrimitiveShape.Sphere, new Vector3(-0.19f, 0.07f, 0), new Vector3(0.05f, 0.05f, 0.05f), "#3A3226");
        Part(m, "Stain", PrimitiveShape.Sphere, new Vector3(0.04f, 0.1f, 0.04f), new Vector3(0.07f, 0.03f, 0.07f), "#7A6A45");
        return leg;
    }

    static MeshRenderer WornCoat(Transform m)
    {
        var body = Part(m, "Body", PrimitiveShape.Box, new Vector3(0, 0.07f, 0), new Vector3(0.34f, 0.14f, 0.3f), "#7D6856", new Vector3(0, 12, 4));
        Part(m, "Sleeve", PrimitiveShape.Capsule, new Vector3(0.2f, 0.06f, 0.04f), new Vector3(0.08f, 0.3f, 0.08f), "#6A5746", new Vector3(90, 0, 35));
        Part(m, "Collar", PrimitiveShape.Box, new Vector3(-0.02f, 0.15f, -0.1f), new Vector3(0.2f, 0.04f, 0.08f), "#4A3B2E", new Vector3(0, 12, 4));
        Part(m, "Patch", PrimitiveShape.Box, new Vector3(-0.07f, 0.145f, 0.05f), new Vector3(0.1f, 0.012f, 0.09f), "#C9A66B", new Vector3(0, 30, 0));
        Part(m, "Stain", PrimitiveShape.Sphere, new Vector3(0.08f, 0.14f, -0.04f), new Vector3(0.08f, 0.02f, 0.06f), "#4F4032");
        return body;
    }

    static MeshRenderer WornDress(Transform m)
    {
        var skirt = Part(m, "Skirt", PrimitiveShape.Cone, new Vector3(0, 0.11f, 0), new Vector3(0.38f, 0.22f, 0.3f), "#B88FA0", new Vector3(0, 0, 14));
        Part(m, "Bodice", PrimitiveShape.Box, new Vector3(-0.05f, 0.23f, 0), new Vector3(0.15f, 0.09f, 0.09f), "#9E7386", new Vector3(0, 0, 28));
        Part(m, "Patch", PrimitiveShape.Box, new Vector3(0.07f, 0.1f, 0.125f), new Vector3(0.08f, 0.08f, 0.012f), "#8FB7C9", new Vector3(0, 0, 14));
        Part(m, "Tear", PrimitiveShape.Box, new Vector3(-0.1f, 0.05f, 0.13f), new Vector3(0.02f, 0.09f, 0.012f), "#4A3440", new Vector3(0, 0, 40));
        return Proxy(m, 0.38f, 0.3f, 0.3f);
    }

    /// <summary>An undrawn box around a model whose parts stick out of any one part: it gives the stacking height.</summary>
    static MeshRenderer Proxy(Transform m, float x, float y, float z)
    {
        var r = Part(m, "Bounds", PrimitiveShape.Box, new Vector3(0, y * 0.5f, 0), new Vector3(x, y, z), "#FFFFFF");
        r.Enabled = false;
        r.CastShadows = false;
        return r;
    }

    static MeshRenderer Crate(Transform m) =>
        Part(m, "Crate", PrimitiveShape.Box, new Vector3(0, 0.15f, 0), new Vector3(0.3f, 0.3f, 0.3f), "#8D8D8D");
}
