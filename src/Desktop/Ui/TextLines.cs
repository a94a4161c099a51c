using System.Numerics;
using System.Runtime.CompilerServices;

namespace Desktop.Ui;

/// <summary>
/// The lines of a text as drawn (split at line breaks, wrapped to a width when asked) and the block's size, kept
/// per text so a label drawn every frame is split, wrapped and measured once, not every frame. Keyed by the
/// string itself (its reference: a changed text is a new string) and the layout inputs; a lookup that finds its
/// entry allocates nothing. Bounded: entries not used since the last turnover are dropped (two generations, so
/// the texts on screen stay while old counter values fall out).
/// </summary>
public sealed class TextLines
{
    /// <summary>A text's lines and the size of their block (widest line, lines × line gap × size).</summary>
    public sealed class Entry
    {
        public readonly string[] Lines;
        public readonly Vector2 Size;
        internal Entry(string[] lines, Vector2 size) { Lines = lines; Size = size; }
    }

    readonly record struct Key(string Text, float Size, float Width, bool Wrap) : IEquatable<Key>
    {
        public bool Equals(Key o) => ReferenceEquals(Text, o.Text) && Size.Equals(o.Size) && Width.Equals(o.Width) && Wrap == o.Wrap;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Text), Size, Width, Wrap);
    }

    public delegate float LineWidth(string line, float size);

    readonly LineWidth measureLine;
    readonly float lineGap;
    readonly object gate = new();
    Dictionary<Key, Entry> current, previous;

    /// <summary>Entries kept in one generation; up to twice this many are held at once.</summary>
    public int Capacity { get; }

    /// <summary>Lookups that had to split and measure (for tests and tuning).</summary>
    public long Misses { get; private set; }

    public TextLines(LineWidth measureLine, float lineGap, int capacity = 512)
    {
        this.measureLine = measureLine ?? throw new ArgumentNullException(nameof(measureLine));
        this.lineGap = lineGap;
        Capacity = Math.Max(1, capacity);
        current = new Dictionary<Key, Entry>(Capacity);
        previous = new Dictionary<Key, Entry>(Capacity);
    }

    public int Count { get { lock (gate) return current.Count + previous.Count; } }

    /// <summary>The lines of <paramref name="text"/> at a size; with <paramref name="wrap"/>, broken at spaces to fit
    /// <paramref name="width"/> (a word longer than the width keeps its own line).</summary>
    public Entry Get(string text, float size, bool wrap = false, float width = 0f)
    {
        text ??= "";
        if (!wrap) width = 0f;
        var key = new Key(text, size, width, wrap);
        lock (gate)
        {
            if (current.TryGetValue(key, out var e)) return e;
            if (previous.Remove(key, out e)) { Put(key, e); return e; }
            Misses++;
            var lines = wrap ? Wrap(text, size, width) : text.Split('\n');
            e = new Entry(lines, Measure(lines, size));
            Put(key, e);
            return e;
        }
    }

    public void Clear()
    {
        lock (gate) { current.Clear(); previous.Clear(); }
    }

    void Put(Key key, Entry e)
    {
        if (current.Count >= Capacity)
        {
            // Turnover: what was not used during the last generation goes; the dictionaries are reused.
            (previous, current) = (current, previous);
            current.Clear();
        }
        current[key] = e;
    }

    Vector2 Measure(string[] lines, float size)
    {
        if (size <= 0f || lines.Length == 0 || (lines.Length == 1 && lines[0].Length == 0)) return Vector2.Zero;
        float w = 0f;
        foreach (var l in lines) w = MathF.Max(w, measureLine(l, size));
        return new Vector2(w, lines.Length * size * lineGap);
    }

    string[] Wrap(string text, float size, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            string line = "";
            foreach (var word in para.Split(' '))
            {
                var trial = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measureLine(trial, size) > width) { result.Add(line); line = word; }
                else line = trial;
            }
            result.Add(line);
        }
        return result.ToArray();
    }
}
