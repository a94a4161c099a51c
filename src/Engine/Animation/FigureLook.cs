namespace Plat;

/// <summary>The one piece a figure wears to tell its job at a glance.</summary>
public enum FigureProp { None, Cap, Apron, Tie, Bandana, Glasses }

/// <summary>How the hair sits on the head.</summary>
public enum HairStyle { Short, Long, Bun, Bald }

/// <summary>
/// The colours and props of a figure, set on a <see cref="FigureRig"/> in one go through <see cref="FigureRig.Look"/>.
/// Immutable, so many figures can share one.
/// </summary>
public sealed record FigureLook
{
    public Color Skin { get; init; } = new(0.96f, 0.78f, 0.64f);
    public Color Shirt { get; init; } = new(0.25f, 0.5f, 0.85f);
    public Color Trousers { get; init; } = new(0.2f, 0.22f, 0.3f);
    public Color Hair { get; init; } = new(0.3f, 0.2f, 0.13f);
    public Color Shoes { get; init; } = new(0.18f, 0.16f, 0.16f);
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public FigureProp Prop { get; init; } = FigureProp.None;
    public Color PropColor { get; init; } = new(0.9f, 0.3f, 0.25f);
    /// <summary>Height in metres (0.2 at least).</summary>
    public float Height { get; init; } = 1.8f;

    public static FigureLook Default { get; } = new();
}

/// <summary>The poses a figure shows; <see cref="Auto"/> follows its animator.</summary>
public enum FigurePose { Auto, Idle, Walk, Carry, CarryWalk, Sit, Cheer }
