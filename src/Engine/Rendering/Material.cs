using System.Numerics;

namespace Plat;

/// <summary>A surface description with named colour, vector and texture-offset properties ("_Color" is the main colour).</summary>
public sealed class Material : DataAsset
{
    public const string MainColor = "_Color";

    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Vector4> vectors = new();
    readonly Dictionary<string, Vector2> offsets = new();
    readonly Dictionary<string, float> floats = new();

    /// <summary>How the window draws it: "Lit" (default), "Unlit", "Transparent".</summary>
    public string Shader = "Lit";
    /// <summary>Name of a texture the window knows how to draw (procedural), or null.</summary>
    public string Texture;

    public Material() { Name = "Material"; colors[MainColor] = Color.White; }

    public Material(Color color, string name = "Material") { Name = name; colors[MainColor] = color; }

    /// <summary>A copy that can be changed without touching the source.</summary>
    public Material(Material src)
    {
        Name = src.Name;
        Shader = src.Shader;
        Texture = src.Texture;
        foreach (var kv in src.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in src.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in src.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in src.floats) floats[kv.Key] = kv.Value;
    }

    public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public void SetColor(string prop, Color c) => colors[prop] = c;
    public Color GetColor(string prop) => colors.TryGetValue(prop, out var c) ? c : Color.White;
    public bool HasColor(string prop) => colors.ContainsKey(prop);
    public void SetVector(string prop, Vector4 v) => vectors[prop] = v;
    public Vector4 GetVector(string prop) => vectors.TryGetValue(prop, out var v) ? v : Vector4.Zero;
    public void SetTextureOffset(string prop, Vector2 o) => offsets[prop] = o;
    public Vector2 GetTextureOffset(string prop) => offsets.TryGetValue(prop, out var o) ? o : Vector2.Zero;
    public void SetFloat(string prop, float f) => floats[prop] = f;
    public float GetFloat(string prop) => floats.TryGetValue(prop, out var f) ? f : 0f;
}
