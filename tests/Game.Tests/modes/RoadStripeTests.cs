/*
 * Checks the stripe geometry of four bend templates without laying a road. For both stripe kinds
 * it splits the template's children into boxes and discs, works out where the boxes end, and
 * requires every inner end to meet exactly one other. Where the two directions differ, a disc must
 * cover the joint.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>The kerbs and lines of the bend segments run on across every kink without a step or a gap.</summary>
public class RoadStripeTests
{
    [Theory]
    [InlineData("WanZuo")]
    [InlineData("WanYou")]
    [InlineData("JiWanZuo")]
    [InlineData("JiWanYou")]
    public void EveryStripePieceMeetsTheNextOnItsCentreLineAndAKinkIsFilled(string template)
    {
        using var w = new RoadWorld();
        var t = w.Road.Road.Single(g => g.name == template).transform;
        float endZ = t.Find("wei").localPosition.Z;
        foreach (var stripe in new[] { "BianXian", "LuYa" })
        {
            var parts = t.Children.Where(c => c.name.StartsWith(stripe, StringComparison.Ordinal))
                .Select(c => (c, m: c.gameObject.GetComponent<MeshRenderer>())).ToList();
            var boxes = parts.Where(p => p.m.mesh == PrimitiveMesh.Box).ToList();
            var discs = parts.Where(p => p.m.mesh == PrimitiveMesh.Cylinder).ToList();
            // Without this, a renamed stripe would leave nothing to loop over and the test would
            // pass.
            Assert.NotEmpty(boxes);
            var ends = boxes.SelectMany(b =>
            {
                // A box's length runs along its local Z, so its ends lie half that length either
                // side of its centre: centre z 10 and length 4 give 8 and 12 when unturned.
                var f = Vector3.Transform(Vector3.UnitZ, b.c.localRotation);
                var half = f * b.m.size.Z / 2;
                return new[] { (at: b.c.localPosition - half, f, b.m.size.X), (at: b.c.localPosition + half, f, b.m.size.X) };
            }).ToList();
            foreach (var e in ends)
            {
                // The segment's first and last pieces meet the neighbouring segment's, which run straight.
                if (e.at.Z < 0.01f || MathF.Abs(e.at.Z - endZ) < 0.01f) continue;
                // Tuples compare by value, so this leaves out the end itself.
                var other = ends.Where(o => o != e && Vector3.Distance(o.at, e.at) < 1e-3f).ToList();
                // No partner means a gap or a sideways step; two or more mean pieces piled on one
                // point.
                Assert.True(other.Count == 1, $"{template} {stripe}: a piece ends at {e.at} with {other.Count} others there");
                if (MathEx.Angle(e.f, other[0].f) < 0.01f) continue;
                // Two boxes meeting at an angle leave a wedge open on the outer side. A disc
                // centred there, as wide as the stripe, fills it without sticking out.
                Assert.Contains(discs, d => Vector3.Distance(d.c.localPosition, e.at) < 1e-3f
                    && MathF.Abs(d.m.size.X - e.X) < 1e-3f);
            }
        }
    }
}
