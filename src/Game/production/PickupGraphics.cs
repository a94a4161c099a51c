using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Production;

/// <summary>The pooled 3D look of one item. Its first child is the model itself.</summary>
public class PickupGraphics : PooledBehaviour
{
    public Renderer myRenderer;
    public Vector3 initialLocalPos;
    public bool instantiated = true;

    public Renderer Renderer => myRenderer;
    /// <summary>The model (first child), or the object itself when it has no child.</summary>
    public Transform Graphic { get; private set; }

    /// <summary>An enabled instance of the template, its model put back where the template had it.</summary>
    public static PickupGraphics Create(PickupGraphics template)
    {
        if (template == null) return null;
        var g = template.Get<PickupGraphics>(true);
        g.Graphic = g.Transform.ChildCount > 0 ? g.Transform.GetChild(0) : g.Transform;
        if (g.instantiated)
        {
            g.initialLocalPos = g.Graphic.LocalPosition;
            g.instantiated = false;
        }
        if (g.Graphic != g.Transform) g.Graphic.LocalPosition = g.initialLocalPos;
        return g;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        disableOnParentDisable = true;
    }
}
