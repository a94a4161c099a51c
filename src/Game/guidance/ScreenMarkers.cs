using System.Numerics;
using Game.Core;
using Plat;

namespace Game.Guidance;

/// <summary>A pooled marker placed on a button: taken under a parent at its local origin.</summary>
public abstract class ScreenMarker : PooledBehaviour
{
    protected static T Take<T>(T template, Transform parent) where T : ScreenMarker
    {
        if (template == null) return null;
        var m = template.Get<T>(true);
        m.SetParent(parent);
        return m;
    }

    /// <summary>Moves under the parent (keeping local placement) and sits at its local origin.</summary>
    public void SetParent(Transform parent)
    {
        Transform.SetParent(parent, false);
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Returns the marker to its pool.</summary>
    public void Hide() => Owner.SetActive(false);
}

/// <summary>The pointing hand of the screen guidance; it taps up and down.</summary>
public class HandTutorial : ScreenMarker
{
    public UIRect image;
    float t;

    public static HandTutorial Create(HandTutorial template, Transform parent) => Take(template, parent);

    protected override void Update()
    {
        if (image == null) return;
        t += Time.UnscaledDeltaTime;
        image.AnchoredPosition = new Vector2(0f, -MathF.Abs(MathF.Sin(t * 4f)) * 18f);
    }
}

/// <summary>The arrow of the screen guidance; it nudges along its own direction.</summary>
public class ArrowUI : ScreenMarker
{
    public UIRect image;
    float t;

    public static ArrowUI Create(ArrowUI template, Transform parent) => Take(template, parent);

    protected override void Update()
    {
        if (image == null) return;
        t += Time.UnscaledDeltaTime;
        image.AnchoredPosition = new Vector2(MathF.Abs(MathF.Sin(t * 4f)) * 14f, 0f);
    }
}
