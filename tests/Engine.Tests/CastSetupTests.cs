using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// The casts work out their direction and the box they sweep in their own quick way; both must come out to the last bit
/// as the plain arithmetic does, or the grid and the full scan would stop agreeing on near-ties.
/// </summary>
public class CastSetupTests
{
    static uint[] Bits(Vector3 v) => [BitConverter.SingleToUInt32Bits(v.X), BitConverter.SingleToUInt32Bits(v.Y), BitConverter.SingleToUInt32Bits(v.Z)];

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 40f)]
    [InlineData(3, 5000f)]
    public void TheSweptBox_IsTheBoxEncapsulatingBothEnds_ToTheBit(int seed, float offset)
    {
        var rng = new Random(seed);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        for (int i = 0; i < 20000; i++)
        {
            var start = new Bounds(new Vector3(offset + R(-3, 3), R(-3, 3), offset + R(-3, 3)), new Vector3(R(0, 2), R(0, 2), R(0, 2)));
            // Some travel along an axis only, with zeros (and negative zeros) in the others.
            var travel = i % 4 == 0 ? new Vector3(0f, -R(0, 3), -0f) : new Vector3(R(-3, 3), R(-3, 3), R(-3, 3));
            var swept = start;
            var end = start;
            end.Center += travel;
            swept.Encapsulate(end);

            Physics.SweptBox(start.Center, start.Extents, travel, out var lo, out var hi);
            Assert.Equal(Bits(swept.Min), Bits(lo));
            Assert.Equal(Bits(swept.Max), Bits(hi));
        }
    }

    [Fact]
    public void TheCastDirection_IsTheDirectionOverItsLength_ToTheBit_OrZeroWhenThereIsNone()
    {
        var rng = new Random(5);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        var samples = new List<Vector3> { Vector3.UnitX, -Vector3.UnitY, new(0f, 0f, -3f), new(1e-3f, 0f, 0f), new(3e7f, -2e7f, 1f) };
        for (int i = 0; i < 20000; i++)
        {
            float a = R(0, MathF.Tau);
            // Headings as the movers make them, which are often (not always) of length one to the last bit.
            samples.Add(i % 2 == 0 ? new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) : new Vector3(R(-5, 5), R(-5, 5), R(-5, 5)));
        }
        foreach (var d in samples)
            Assert.Equal(Bits(d / d.Length()), Bits(Physics.Unit(d, 1f)));

        Assert.Equal(Vector3.Zero, Physics.Unit(Vector3.Zero, 1f));
        Assert.Equal(Vector3.Zero, Physics.Unit(new Vector3(float.NaN, 0f, 1f), 1f));
        Assert.Equal(Vector3.Zero, Physics.Unit(new Vector3(float.PositiveInfinity, 0f, 0f), 1f));
        Assert.Equal(Vector3.Zero, Physics.Unit(Vector3.UnitX, 0f));
        Assert.Equal(Vector3.Zero, Physics.Unit(Vector3.UnitX, float.NaN));
    }
}
