/*
 * Checks how a road is built from templates and how its string records it. Each test makes its own
 * RoadWorld, calls one of the instantiation overloads, then compares the segments, RBlist and the
 * road string, which should agree in count and order. A count picks the templates itself and
 * writes their indexes to the string, while a string of indexes joined by dashes replays a given
 * road. Segments are chained: each takes its pose from the end point of the one before, so a wrong
 * end point shifts all that follow.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>The template list, building segments end to end, and the road string.</summary>
public class RoadBuildTests
{
    [Fact]
    public void TheTemplateListHoldsFolderZeroThenFolderOneInFileOrder()
    {
        using var w = new RoadWorld();
        var expected = Resources.LoadAll("Road/0").Concat(Resources.LoadAll("Road/1")).ToList();
        Assert.Equal(2, w.Road.RoadG.Count);
        Assert.Equal(expected, w.Road.Road);
        Assert.True(w.Road.Road.Count >= 10);
        Assert.Same(w.Road.GetComponent<Rigidbody>(), w.Road.Shijie);
        Assert.All(w.Road.Road, t =>
        {
            Assert.NotNull(t.GetComponent<RoadBase>());
            Assert.NotNull(t.transform.Find("wei"));
        });
    }

    [Fact]
    public void EveryTemplateBuildsAndItsEndIsTakenByName()
    {
        using var w = new RoadWorld();
        // Names each template once, so a list of three would give "0-1-2" and a single broken
        // template fails the test.
        var all = string.Join("-", Enumerable.Range(0, w.Road.Road.Count));
        w.Road.instantiation(all);
        w.Frames(2);
        Assert.Equal(w.Road.Road.Count, w.Road.RBlist.Count);
        Assert.All(w.Road.RBlist, rb => Assert.Same(rb.transform.Find("wei"), rb.wei));
    }

    [Fact]
    public void AnEndlessRunStartsWithAHundredSegmentsLaidEndToEnd()
    {
        // The test makes no build call itself: the road comes from the KuPaoMod component and must
        // be there after one frame.
        using var w = new RoadWorld(paper: true, extra: () => new GameObject("GameModHR").AddComponent<KuPaoMod>());
        w.Frames(1);

        var segs = w.Segments();
        Assert.Equal(100, segs.Count);
        Assert.Equal(segs, w.Road.RBlist.Select(r => r.transform));
        Poses.Same(Vector3.Zero, segs[0].position);
        Poses.Same(Quaternion.Identity, segs[0].rotation);
        // Starts at 1 because the first segment has no predecessor; its pose is checked against
        // the origin above.
        for (int k = 1; k < segs.Count; k++)
        {
            var end = segs[k - 1].GetComponent<RoadBase>().GetWeiPoint();
            Poses.Same(end.position, segs[k].position);
            Poses.Same(end.rotation, segs[k].rotation);
        }

        // The road string names the template of every segment, in order.
        var fields = w.Road.road.Split('-');
        Assert.Equal(100, fields.Length);
        // A hundred fields need 99 separators; one more would leave an empty field, which the
        // string overload rejects.
        Assert.Equal(99, w.Road.road.Count(c => c == '-'));
        Assert.Matches("^[0-9]+(-[0-9]+)*$", w.Road.road);
        for (int k = 0; k < 100; k++) Assert.Equal(w.Road.Road[int.Parse(fields[k])].name, segs[k].name);

        // The car starts at the origin on the first segment.
        Assert.Equal(0f, w.Cars.GetMi("Danji"), 3);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    [InlineData(1, "N")]
    [InlineData(3, "N-N-N")]
    public void ABuildAppendsOneIndexPerSegmentWithNoSeparatorAfterItsLast(int n, string shape)
    {
        using var w = new RoadWorld();
        w.Road.instantiation(n, new Vector3(3, 1, -2));
        // The picked indexes vary, so every run of digits becomes N: "12-0-7" turns into "N-N-N"
        // and only the separators are compared.
        Assert.Equal(shape, System.Text.RegularExpressions.Regex.Replace(w.Road.road, "[0-9]+", "N"));
        // A negative count builds nothing, just as zero does, hence the clamp for the -3 case.
        Assert.Equal(Math.Max(n, 0), w.Segments().Count);
        if (n > 0) Poses.Same(new Vector3(3, 1, -2), w.Segments()[0].position);
    }

    [Fact]
    public void ALaterCallStartsUnturnedAtItsPointAndGluesOntoTheString()
    {
        using var w = new RoadWorld();
        int bend = w.IndexOf("JiWanYou");
        w.Road.instantiation($"{bend}");
        // No template ends turned; a segment turned by hand stands for one whose end point is.
        w.Segments()[0].rotation = MathEx.FromEuler(0, 15, 0);
        var end = w.Segments()[0].GetComponent<RoadBase>().GetWeiPoint();
        // Guards the test itself: were the end not turned, the identity check below would pass
        // whatever the build did.
        Assert.NotEqual(0f, end.eulerAngles.Y, 1);

        // Only the position is handed over, so the turn of the end point cannot reach the new
        // segment.
        w.Road.instantiation(1, end.position);

        var second = w.Segments()[1];
        Poses.Same(end.position, second.position);
        Poses.Same(Quaternion.Identity, second.rotation);
        // No separator between two calls: the string is read only for a road built in one call.
        Assert.Equal($"{bend}{w.IndexOf(second.name)}", w.Road.road);
    }

    [Fact]
    public void AHostRoadStringRebuildsTheSameRoadOnceOnAClient()
    {
        using var w = new RoadWorld();
        w.Road.instantiation("5-2-9");

        var segs = w.Segments();
        Assert.Equal(new[] { "5", "2", "9" }.Select(i => w.Road.Road[int.Parse(i)].name), segs.Select(s => s.name));
        Poses.Same(Vector3.Zero, segs[0].position);
        Poses.Same(Quaternion.Identity, segs[0].rotation);
        Poses.Same(segs[0].GetComponent<RoadBase>().GetWeiPoint().position, segs[1].position);
        Poses.Same(segs[1].GetComponent<RoadBase>().GetWeiPoint().rotation, segs[2].rotation);
        Assert.Equal("5-2-9", w.Road.road);

        // Repeating the call must neither add segments nor lengthen the string.
        w.Road.instantiation("5-2-9");
        Assert.Equal(3, w.Segments().Count);
        Assert.Equal("5-2-9", w.Road.road);

        // An empty answer on a device with no road builds nothing either.
        using var empty = new RoadWorld();
        empty.Road.instantiation("");
        Assert.Empty(empty.Segments());
    }

    [Fact]
    public void AHundredSegmentRoadStringGivesTheHostsRoadPoseForPose()
    {
        string sRoad;
        List<(Vector3 p, Quaternion q)> host;
        using (var h = new RoadWorld())
        {
            // The string and poses are taken out as values inside this block, because the host's
            // world is disposed before the client's is made.
            h.Road.instantiation(100);
            sRoad = h.Road.road;
            host = h.Segments().Select(s => (s.position, s.rotation)).ToList();
        }
        using var c = new RoadWorld();
        c.Road.instantiation(sRoad);
        var client = c.Segments();
        Assert.Equal(sRoad, c.Road.road);
        Assert.Equal(host.Count, client.Count);
        for (int k = 0; k < host.Count; k++)
        {
            Poses.Same(host[k].p, client[k].position);
            Poses.Same(host[k].q, client[k].rotation);
        }
    }

    /// <summary>
    /// The separator is written before the next field is read, so it stays behind on failure:
    /// "5-2-999" builds 5 and 2, then fails on 999 with "5-2-" left. A sign or a space also counts
    /// as no index, though a plain int.Parse would accept both.
    /// </summary>
    [Theory]
    [InlineData("5-x-9", 1, "5-")]
    [InlineData("5--9", 1, "5-")]
    [InlineData("5-+2", 1, "5-")]
    [InlineData("5- 2", 1, "5-")]
    [InlineData("5-2-999", 2, "5-2-")]
    [InlineData("x", 0, "")]
    public void AFieldThatIsNoIndexStopsTheBuildThere(string sRoad, int built, string after)
    {
        using var w = new RoadWorld();
        Assert.ThrowsAny<Exception>(() => w.Road.instantiation(sRoad));
        Assert.Equal(built, w.Segments().Count);
        Assert.Equal(built, w.Road.RBlist.Count);
        Assert.Equal(after, w.Road.road);
    }

    [Fact]
    public void WithNoTemplatesEveryBuildFailsAtItsFirstSegment()
    {
        using var w = new RoadWorld(folders: 0);
        Assert.Empty(w.Road.Road);
        // Both overloads must fail, and ThrowsAny also accepts subclasses such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => w.Road.instantiation(3));
        Assert.ThrowsAny<ArgumentException>(() => w.Road.instantiation("0"));
        Assert.Empty(w.Segments());
        Assert.Equal("", w.Road.road);
    }

    [Fact]
    public void CJRoadBuildsTheSettingsCount()
    {
        using var w = new RoadWorld();
        // CJRoad takes no argument and reads its segment count from ss, so this must be set first.
        w.Road.ss = 7;
        w.Road.CJRoad();
        Assert.Equal(7, w.Segments().Count);
    }
}
