using System.Text.Json;

namespace Balance;

/// <summary>One step of the intended pacing (plan.json beside the program).</summary>
public sealed class PlanStep
{
    public string step { get; set; } = "";
    public string key { get; set; } = "";
    public int price { get; set; }
    public int level { get; set; }
    public int income { get; set; }
    public double endsAt { get; set; }
}

public static class Plan
{
    public const string FileName = "plan.json";

    /// <summary>The plan beside the program, else none (the report then says so).</summary>
    public static List<PlanStep> Load(string path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        if (!File.Exists(path)) return new List<PlanStep>();
        var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        try
        {
            return JsonSerializer.Deserialize<List<PlanStep>>(File.ReadAllText(path), options) ?? new List<PlanStep>();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)}: {e.Message}", e);
        }
    }
}
