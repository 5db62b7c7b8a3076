using Engine;
using Game.Tests.modes;

namespace Game.Tests.replay;

/// <summary>An endless run is recorded with its road's seed and its revives, and a fresh scene driven by the
/// replay at one step a frame builds the same road and ends at the same distance and pose.</summary>
public class RoadReplayTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(152313253)]
    [InlineData(1380260471)]
    [InlineData(2078788049)]
    public void AnEndlessRunWithARevivePlayedAt60FramesReproducesFromItsReplay(int roadSeed)
    {
        Replay kept;
        using (var r = new KuPaoRig(() => Settings.Set(RoadHR.SeedSetting, roadSeed.ToString(System.Globalization.CultureInfo.InvariantCulture))))
        {
            // Started as a player starts it (the rig's own start clears the road's pickups, which a replay cannot
            // know of).
            r.Scene.Click("UiMainCanvas", "OnKuPaoMod");
            r.Frames(1);
            int seed = RoadHR.This.Seed;
            Assert.Equal(roadSeed, seed);
            var pilot = new RoadPilot();
            for (int i = 0; i < 60 * 12; i++)
            {
                pilot.Drive(KuPaoRig.Car);
                r.Scene.Host.Frame(i % 29 == 0 ? 0.04f : 1f / 60);
                if (i == 60 * 6) r.Scene.Click("UiKuPaoCanvas", "OnFuHuo");
            }
            float reached = UiKuPaoCanvas.This.Reached;
            Assert.True(reached > 50f, $"the pilot only reached {reached} m");
            GameModHR.This.main();
            r.Frames(2);
            kept = ReplayStore.List().Select(e => e.Replay).First(x => x is { IsLevel: false });
            Assert.Equal(seed, kept.Number);
            Assert.Single(kept.Revives);
            Assert.Equal((double)reached, kept.Result);
        }
        using (var check = new KuPaoRig())
        {
            var o = ReplayCheck.Run(kept, () => check.Frames(1));
            Assert.True(o.Code == ReplayCheck.Reproduced, o.Message);
        }
    }
}
