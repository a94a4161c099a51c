using System.Collections;
using System.Numerics;
using Plat;

namespace Game.Kits;

/// <summary>
/// A glow that sweeps once across a model's renderers: its own copy of the "GlowLine" material rides on every
/// renderer, and a sweep moves the glow texture across the model's screen rectangle.
/// </summary>
public class GlowLine : Behaviour
{
    public const string MaterialName = "GlowLine", ScreenBound = "_ScreenBound", GlowTex = "_GlowTex";

    public bool IncludeChildren = true;
    public float Duration = 0.8f;
    public MeshRenderer[] renderers = [];
    public Wait FrameWait = Wait.EndOfFrame;
    public Material Glowmat;

    static readonly Vector2 StartOffset = new(1f, -1f), EndOffset = new(-1f, 1f);
    Routine sweep;
    bool attached, pending;

    public bool IsSweeping => sweep != null && sweep.IsRunning;

    protected override void Awake()
    {
        renderers = IncludeChildren
            ? Owner.GetComponentsInChildren<MeshRenderer>(true).ToArray()
            : GetComponent<MeshRenderer>() is MeshRenderer own ? [own] : [];
        var asset = Assets.Load<Material>(MaterialName);
        Glowmat = asset != null ? new Material(asset) : new Material(new Color(1f, 0.97f, 0.75f, 1f), MaterialName) { Shader = "Unlit" };
        Glowmat.Name = MaterialName;
        ResetMat();
    }

    protected override void OnEnable()
    {
        if (!attached && Glowmat != null)
        {
            foreach (var r in renderers) r?.Materials.Add(Glowmat);
            attached = true;
        }
        if (pending) Glow();
    }

    protected override void OnDisable()
    {
        if (!attached) return;
        foreach (var r in renderers) r?.Materials.Remove(Glowmat);
        attached = false;
    }

    protected override void Update()
    {
        if (Keys.Down(Key.Space)) Glow();
    }

    /// <summary>Starts one sweep (a running one starts over). Asked while the model is hidden (an unlock reveals it a
    /// moment later), the sweep runs when it shows.</summary>
    public void Glow()
    {
        pending = !Owner.IsRunning;
        if (pending || renderers.Length == 0 || Glowmat == null) return;
        if (sweep != null) StopRoutine(sweep);
        sweep = StartRoutine(Sweep());
    }

    IEnumerator Sweep()
    {
        var box = renderers[0].Bounds;
        float time = 0f;
        float duration = Duration > 0f ? Duration : 0.0001f;
        while (time < duration)
        {
            time = MathF.Min(time + Time.DeltaTime, duration);
            float t = Mathf.Clamp01(time / duration);
            var b = ScreenBoundOf(box, Camera.Main);
            Glowmat.SetVector(ScreenBound, b);
            Glowmat.SetTextureOffset(GlowTex, Vector2.Lerp(StartOffset, EndOffset, t));
            // The window has no glow shader: the shell's alpha carries the sweep, brightest in the middle.
            Glowmat.Color = WithAlpha(Glowmat.Color, MathF.Sin(t * MathF.PI));
            yield return FrameWait;
        }
        ResetMat();
        sweep = null;
    }

    void ResetMat()
    {
        Glowmat.SetVector(ScreenBound, Vector4.Zero);
        Glowmat.Color = WithAlpha(Glowmat.Color, 0f);
    }

    static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);

    /// <summary>(smallest x, largest x, smallest y, largest y) of the box's eight corners in viewport coordinates.</summary>
    public static Vector4 ScreenBoundOf(Bounds box, Camera camera)
    {
        if (camera == null) return Vector4.Zero;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        var c = box.Center;
        var e = box.Extents;
        for (int i = 0; i < 8; i++)
        {
            var corner = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            var v = camera.WorldToViewportPoint(corner);
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        return new Vector4(minX, maxX, minY, maxY);
    }
}
