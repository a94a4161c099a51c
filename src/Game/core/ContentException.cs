namespace Game.Core;

/// <summary>Bad game content: names the file, the object and the field so a designer can fix it.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string ObjectId { get; }
    public string Field { get; }
    public string Problem { get; }

    public ContentException(string file, string objectId, string field, string problem, Exception inner = null)
        : base(Compose(file, objectId, field, problem), inner)
    {
        File = file;
        ObjectId = objectId;
        Field = field;
        Problem = problem;
    }

    static string Compose(string file, string objectId, string field, string problem)
    {
        var s = file ?? "content";
        if (objectId != null) s += $": object \"{objectId}\"";
        if (field != null) s += $", field \"{field}\"";
        return s + ": " + problem;
    }
}

/// <summary>The allowed range of a designer value; content outside it is rejected at load.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ContentRangeAttribute(double min, double max = double.PositiveInfinity) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
}

/// <summary>Resolves names found in content: data assets by name, level objects by id.</summary>
public interface IContentLookup
{
    T Asset<T>(string name) where T : Plat.DataAsset;
    Plat.SceneObject Object(string id);
}

/// <summary>A data asset that checks its own designer values once they are all set: each problem names its field.
/// Claims are values that must be unique among every asset of the content (an item id, an upgrade's key).</summary>
public interface IContentChecked
{
    IEnumerable<(string Field, string Problem)> ContentProblems();

    IEnumerable<(string Group, string Field, string Value)> UniqueClaims() => [];
}
