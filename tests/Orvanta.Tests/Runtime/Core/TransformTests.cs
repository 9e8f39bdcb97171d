/*
 * Checks how transforms combine position, rotation and scale through parents, how reparenting and
 * sibling order work, and how layer names map to indices. The transform tests set exact placements
 * and compare the results with hand-computed vectors through Near. The layer tests need no host
 * and share nothing with the others but the file.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Core;

public class TransformTests : RuntimeTestBase
{
    /// <summary>
    /// Allows a distance below 0.0001 (squared, 1e-8), because rotations leave small rounding
    /// errors that an exact comparison would reject.
    /// </summary>
    static void Near(Vec3 expected, Vec3 actual) => Assert.True((expected - actual).sqrMagnitude < 1e-8f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        var parent = new SceneObject("P");
        parent.transform.position = new Vec3(10, 0, 0);
        parent.transform.rotation = Quat.Euler(0, 90, 0);
        parent.transform.localScale = new Vec3(2, 2, 2);
        var child = new SceneObject("C", parent.transform);
        child.transform.localPosition = new Vec3(0, 0, 1);

        // forward of a parent turned 90 degrees about y is east; scaled by 2
        Near(new Vec3(12, 0, 0), child.transform.position);
        Near(Vec3.right, child.transform.forward);
        Near(new Vec3(2, 2, 2), child.transform.lossyScale);
        // The inverse undoes offset, turn and scale in that order: (12,0,0) becomes (2,0,0), then
        // (0,0,2), then (0,0,1).
        Near(new Vec3(0, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));
        Near(new Vec3(10, 0, 2), parent.transform.TransformPoint(new Vec3(-1, 0, 0))); // west turns north

        parent.transform.position = Vec3.zero; // cached world values follow the parent
        Near(new Vec3(2, 0, 0), child.transform.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var parent = new SceneObject("P");
        parent.transform.position = new Vec3(5, 5, 5);
        parent.transform.rotation = Quat.Euler(0, 180, 0);
        var o = new SceneObject("O");
        o.transform.position = new Vec3(1, 0, 0);

        o.transform.SetParent(parent.transform, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vec3(1, 0, 0), o.transform.position);
            // The offset from the parent is (-4,-5,-5); undoing the half turn about y flips x and
            // z, giving (4,-5,5).
            Near(new Vec3(4, -5, 5), o.transform.localPosition);
        }
        else
        {
            Near(new Vec3(1, 0, 0), o.transform.localPosition);
            // The local value is kept, so the parent turns (1,0,0) into (-1,0,0) and adds its own
            // (5,5,5).
            Near(new Vec3(4, 5, 5), o.transform.position);
        }
    }

    [Fact]
    public void SiblingOrderAndReparentingUnderAnInactiveParent()
    {
        var parent = new SceneObject("P");
        var a = new SceneObject("A", parent.transform);
        var b = new SceneObject("B", parent.transform);
        b.transform.SetAsFirstSibling();
        Assert.Same(b.transform, parent.transform.GetChild(0));
        Assert.Equal(1, a.transform.GetSiblingIndex());

        var sleeping = new SceneObject("Sleeping");
        sleeping.SetActive(false);
        a.AddComponent<HookRecorder>();
        Take();
        a.transform.SetParent(sleeping.transform);
        // Moving under an inactive parent disables A inside the SetParent call, although A itself
        // was never switched off.
        Assert.Equal(new[] { "A.disable" }, Take());
        Assert.False(a.activeInHierarchy);
        Assert.Null(parent.transform.Find("A"));
    }

    [Fact]
    public void RotateAroundLookAtAndTranslate()
    {
        var o = new SceneObject("O");
        o.transform.position = new Vec3(1, 0, 0);
        // A positive quarter turn about up carries +x to -z, just as it carries forward to right.
        o.transform.RotateAround(Vec3.zero, Vec3.up, 90);
        Near(new Vec3(0, 0, -1), o.transform.position);

        o.transform.LookAt(new Vec3(0, 0, 5));
        Near(Vec3.forward, o.transform.forward);
        // Translate moves along the object's own axes by default. It faces +z after LookAt, so z
        // goes from -1 to 1.
        o.transform.Translate(new Vec3(0, 0, 2));
        Near(new Vec3(0, 0, 1), o.transform.position);
        o.transform.Rotate(0, 90, 0);
        // After the quarter turn the object's forward is +x, so the same kind of local move now
        // changes x instead of z.
        o.transform.Translate(new Vec3(0, 0, 1));
        Near(new Vec3(1, 0, 1), o.transform.position);
        o.transform.Translate(new Vec3(0, 1, 0), Space.World);
        Near(new Vec3(1, 1, 1), o.transform.position);
    }
}

/// <summary>
/// The layer table is static, so Dispose resets it; otherwise the Map layer defined here would
/// remain for later tests.
/// </summary>
public class LayerTests : IDisposable
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Map", 8)]
    [InlineData("Nope", -1)]
    [InlineData("", -1)]
    public void NamesMapToIndices(string name, int index)
    {
        Layers.Define(8, "Map");
        Assert.Equal(index, Layers.NameToLayer(name));
        // A mask has the single bit of its index, for example 1 << 8 = 256 for Map. Unknown names
        // are left out because C# would read a shift by -1 as a shift by 31.
        if (index >= 0) Assert.Equal(1 << index, Layers.GetMask(name));
    }

    public void Dispose() => Layers.Reset();
}
