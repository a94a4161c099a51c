using System.Security.Cryptography;

namespace Plat;

/// <summary>
/// What the game reads from outside the machine's input devices: the wall clock and the operating system's random
/// bytes. Every read goes through here, so a recording can keep the values and a replay hand them back in order.
/// </summary>
public interface IOutsideSource
{
    DateTime Now();
    void Bytes(Span<byte> into);
}

public static class Outside
{
    sealed class Live : IOutsideSource
    {
        public DateTime Now() => DateTime.Now;
        public void Bytes(Span<byte> into) => RandomNumberGenerator.Fill(into);
    }

    /// <summary>The machine's own clock and random source.</summary>
    public static readonly IOutsideSource Machine = new Live();

    /// <summary>Where reads go; a recorder or a replay replaces it. Never null.</summary>
    public static IOutsideSource Source
    {
        get => source;
        set => source = value ?? Machine;
    }
    static IOutsideSource source = Machine;

    /// <summary>The local wall clock (reminders, dates in the store).</summary>
    public static DateTime Now() => source.Now();

    /// <summary>Cryptographic random bytes.</summary>
    public static void Bytes(Span<byte> into) => source.Bytes(into);

    /// <summary>A uniformly chosen whole number in [0, max) from <see cref="Bytes"/>, without bias.</summary>
    public static int Int(int max)
    {
        if (max <= 1) return 0;
        Span<byte> b = stackalloc byte[4];
        uint limit = uint.MaxValue - uint.MaxValue % (uint)max;
        while (true)
        {
            Bytes(b);
            uint v = BitConverter.ToUInt32(b);
            if (v < limit) return (int)(v % (uint)max);
        }
    }
}
