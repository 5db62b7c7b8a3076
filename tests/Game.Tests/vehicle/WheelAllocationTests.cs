using Engine;
using Xunit.Abstractions;

namespace Game.Tests.vehicle;

public class WheelAllocationTests : VehicleTest
{
    private readonly ITestOutputHelper output;

    public WheelAllocationTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void HundredPhysicsStepsOfFourDrivenWheelsAllocateNothing()
    {
        var host = VehicleScene.WithCar(out var car);
        host.Frame(VehicleScene.Step);
        car.Intit();
        car.Qian(true);
        car.Zuo(true);
        host.Seconds(1f);
        var wheels = car.lunzi.ToArray();
        Assert.Equal(4, wheels.Length);
        // The engine's own loop and the physics are not under test: the wheels are taken out of the loop and
        // stepped here, between real physics steps, with only their own calls measured.
        foreach (var w in wheels) w.enabled = false;
        long wheelBytes = 0;
        long frameBytes = GC.GetAllocatedBytesForCurrentThread();
        for (int step = 0; step < 100; step++)
        {
            if (step == 50) car.ShaChe(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var w in wheels) w.FixedUpdate();
            foreach (var w in wheels) w.Update();
            wheelBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Frame(VehicleScene.Step);
        }
        frameBytes = GC.GetAllocatedBytesForCurrentThread() - frameBytes - wheelBytes;
        output.WriteLine($"wheel code: {wheelBytes} bytes in 100 steps; the rest of the frames: {frameBytes} bytes");
        Assert.Equal(0, wheelBytes);
        Assert.True(car.lunzi[0].lunxx.bengdi, "the wheels were driving on the ground");
    }
}
