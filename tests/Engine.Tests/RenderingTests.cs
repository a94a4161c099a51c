/*
 * Checks renderer bounds, mesh normals and material ownership by reading values back from the
 * objects, without running a frame. The constructor runs before each test case and starts from a
 * reset world with an empty scene loaded, so objects from one case don't reach the next. Vector
 * results go through AssertNear, which allows a small distance because rotations and normalisation
 * leave float error.
 */
using System.Numerics;
using Plat;
using Xunit;

namespace Engine.Tests;

public class RenderingTests
{
    public RenderingTests()
    {
        World.Reset();
        Scenes.Register("R", _ => { });
        Scenes.LoadNow("R");
    }

    public enum Change { Created, Moved, Scaled, TurnedQuarter, ParentMoved }

    [Theory]
    // a 2 x 1 x 1 box centred 0.5 above its object's origin at (1, 0, 0)
    [InlineData(Change.Created, 0f, 0f, -0.5f, 2f, 1f, 0.5f)]
    [InlineData(Change.Moved, 3f, 0f, -0.5f, 5f, 1f, 0.5f)]
    [InlineData(Change.Scaled, -1f, 0f, -1f, 3f, 2f, 1f)]
    [InlineData(Change.TurnedQuarter, 0.5f, 0f, -1f, 1.5f, 1f, 1f)]
    [InlineData(Change.ParentMoved, 0f, 5f, -0.5f, 2f, 6f, 0.5f)]
    public void BoundsFollowThePoseInTheSameCall(Change change, float minX, float minY, float minZ, float maxX, float maxY, float maxZ)
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("box", parent.Transform);
        o.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        var r = o.AddComponent<MeshRenderer>();
        r.Center = new Vector3(0f, 0.5f, 0f);
        r.Size = new Vector3(2f, 1f, 1f);
        // Created has no case, as it checks the untouched pose. Scaled doubles the centre offset
        // along with the size: the centre goes to (1, 1, 0) and the half size to (2, 1, 1), so x
        // runs from -1 to 3. TurnedQuarter swaps the x and z extents.
        switch (change)
        {
            case Change.Moved: o.Transform.Position = new Vector3(4f, 0f, 0f); break;
            case Change.Scaled: o.Transform.LocalScale = new Vector3(2f); break;
            case Change.TurnedQuarter: o.Transform.LocalRotation = Quat.Euler(0f, 90f, 0f); break;
            case Change.ParentMoved: parent.Transform.Position = new Vector3(0f, 5f, 0f); break;
        }
        // Bounds are read with no frame in between, so a value refreshed only once per frame would
        // fail here.
        AssertNear(new Vector3(minX, minY, minZ), r.Bounds.Min);
        AssertNear(new Vector3(maxX, maxY, maxZ), r.Bounds.Max);
    }

    [Theory]
    // winding seen from above: clockwise faces up, counter-clockwise faces down (left-handed world)
    [InlineData(new[] { 0, 1, 2 }, 1f)]
    [InlineData(new[] { 0, 2, 1 }, -1f)]
    public void RecalculatedNormalsFaceTheClockwiseSide(int[] triangle, float expectedY)
    {
        var mesh = new Mesh();
        // For the order 0, 1, 2 the edges from the first vertex are (0, 0, 1) and (1, 0, 0); their
        // cross product is (0, 1, 0), which is up. Swapping the last two indices flips its sign.
        mesh.SetVertices([new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0)]);
        mesh.SetTriangles(triangle);
        mesh.RecalculateNormals();
        foreach (var n in mesh.Normals) AssertNear(new Vector3(0f, expectedY, 0f), n);
    }

    [Fact]
    public void OwnMaterialIsACopy_AndAnOverrideLeavesTheSharedOneAlone()
    {
        var shared = new Material(Color.FromHex("#336699"), "Shared");
        shared.SetTextureOffset("_MainTex", new Vector2(0.5f, 0f));
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // Reading a.Material gives this renderer a copy of its own, and the second read must
        // return that same copy or the colour set here would be lost. The texture offset checked
        // below shows that the copy starts with the shared values.
        a.Material.SetColor(Material.MainColor, Color.FromHex("#FF0000"));
        a.Material.SetVector("_ScreenBound", new Vector4(1, 2, 3, 4));
        b.SetColorOverride(Material.MainColor, Color.FromHex("#00FF00"));

        Assert.Equal(Color.FromHex("#336699"), shared.Color);
        Assert.Equal(Vector4.Zero, shared.GetVector("_ScreenBound"));
        Assert.Equal(new Vector2(0.5f, 0f), a.Material.GetTextureOffset("_MainTex"));
        Assert.Equal(Color.FromHex("#FF0000"), a.DrawColor);
        Assert.Equal(Color.FromHex("#00FF00"), b.DrawColor);
        Assert.Same(shared, b.SharedMaterial);
    }

    static void AssertNear(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
}
