/*
 * Builds the same field of four-wheel cars twice, as game objects under an EngineHost and directly
 * on a Jitter2 World, and prints what a step of each costs in time and allocated bytes. Run sets
 * the static Engine.Physics switches for a group of rows and calls Report, which takes the median
 * of several calls to Round; Round builds both worlds, steps them through Time and disposes of
 * them. Those switches are shared state: BareCars copies them in its constructor, so they have to
 * be set before a Round begins. A change to the cars on one side needs the same change on the
 * other, or the ratio stops comparing like with like.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Bench;

/// <summary>
/// Cost of the engine's physics step against a bare Jitter2 world holding the same bodies and joints, stepped the
/// same way (substeps, solver iterations, threading), for 1, 8 and 32 four-wheel cars driving on a ground box.
/// Usage: physics [steps per round] [rounds]
/// </summary>
public static class PhysicsBench
{
    private const float Dt = 0.02f;
    private const float DriveTorque = 300f;
    /// <summary>
    /// Offsets from the car's spot. Both sides place the wheel centres at height 0.4, the wheel
    /// radius, so the wheels start just touching the ground, whose top is at y = 0.
    /// </summary>
    private static readonly (float x, float z)[] WheelSpots = { (-1.3f, 1.5f), (1.3f, 1.5f), (-1.3f, -1.5f), (1.3f, -1.5f) };

    /// <summary>
    /// Both arguments must be at least 1: Report divides by the steps and picks the middle one of
    /// the rounds.
    /// </summary>
    public static void Run(string[] args)
    {
        int steps = args.Length > 0 ? int.Parse(args[0]) : 500;
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 5;
        Console.WriteLine($"physics step, cars driving on a ground box; {Engine.Physics.substeps} substeps, solver " +
                          $"{(Engine.Physics.deterministic ? "in repeatable order" : "unordered")} " +
                          $"{Engine.Physics.solverIterations}; steps of the two worlds interleaved, {steps} steps a round, " +
                          $"median of {rounds} rounds");
        Console.WriteLine("  cars  bodies  threads   engine ms/step   bare ms/step   ratio   alloc B/step engine/bare");
        foreach (int cars in new[] { 1, 8, 32 }) Report(cars, steps, rounds, listeners: false);
        // Kept so that the caller's threshold can be put back once the rows that force one or many
        // threads are done.
        int threshold = Engine.Physics.multiThreadBodyCount;
        // The same cars on the library's worker threads, against the default of stepping them on the calling thread.
        Engine.Physics.multiThreadBodyCount = 1;
        Report(32, steps, rounds, listeners: false);
        // No body count reaches this, so the unsmoothed rows run on the calling thread and differ
        // from the first table's 32-car row in the smoothing alone.
        Engine.Physics.multiThreadBodyCount = int.MaxValue;
        // What the smoothing of box edges costs the engine's side (the bare world never has it).
        Engine.Physics.smoothBoxEdges = false;
        Console.WriteLine("  box edges unsmoothed:");
        Report(32, steps, rounds, listeners: false);
        Engine.Physics.smoothBoxEdges = true;
        Engine.Physics.multiThreadBodyCount = threshold;
        Console.WriteLine("  with a contact listener on every wheel (a report to each wheel every step):");
        // Only the engine's side gets listeners, so the ratio here includes the whole cost of
        // delivering contact reports.
        Report(32, steps, rounds, listeners: true);
        // What the repeatable solve order costs: the same cars with the library's faster, unordered solver.
        Engine.Physics.deterministic = false;
        Console.WriteLine("  both worlds with the unordered solver (results vary between processes):");
        foreach (int cars in new[] { 1, 8, 32 }) Report(cars, steps, rounds, listeners: false);
        Engine.Physics.deterministic = true;
    }

    private static void Report(int cars, int steps, int rounds, bool listeners)
    {
        // A full short round whose result is dropped, so that compiling the code and first-use
        // set-up stay out of the measured rounds.
        Round(cars, 50, listeners); // warm-up
        var results = new List<(double ours, double bare, long oursBytes, long bareBytes)>();
        for (int r = 0; r < rounds; r++) results.Add(Round(cars, steps, listeners));
        var ratios = results.Select(x => x.ours / x.bare).OrderBy(x => x).ToList();
        // With 5 rounds this is index 2, the true middle; with an even count such as 4 it is the
        // upper of the two middle ratios.
        double median = ratios[ratios.Count / 2];
        // The same ordering and index as the median, so the milliseconds and bytes printed come
        // from the very round whose ratio is printed.
        var mid = results.OrderBy(x => x.ours / x.bare).ElementAt(ratios.Count / 2);
        // The ground, then a chassis and four wheels per car: 6, 41 and 161 bodies for 1, 8 and 32
        // cars.
        int bodies = 1 + cars * 5;
        bool mt = bodies >= Engine.Physics.multiThreadBodyCount;
        // The byte totals are divided as whole numbers, so a rare allocation can vanish: 499 bytes
        // over 500 steps prints 0.
        Console.WriteLine($"  {cars,4}  {bodies,6}  {(mt ? "multi" : "one"),7}   {mid.ours / steps,14:0.000}   {mid.bare / steps,12:0.000}   " +
                          $"{median,5:0.000}   {mid.oursBytes / steps,6} / {mid.bareBytes / steps}");
    }

    /// <summary>Both worlds side by side, stepping in turn (which goes first alternates), so that changes in the
    /// machine's load hit both alike.</summary>
    private static (double oursMs, double bareMs, long oursBytes, long bareBytes) Round(int cars, int steps, bool listeners)
    {
        var engine = new EngineCars(cars, listeners);
        var bare = new BareCars(cars);
        // These 20 untimed steps (0.4 s of simulated time) let the first contacts form before
        // measuring starts.
        for (int i = 0; i < 20; i++) { engine.Step(); bare.Step(); }
        // Converted to delegates once, since naming the methods in the loop would allocate a
        // delegate at each call.
        Action ours = engine.Step, theirs = bare.Step;
        long tOurs = 0, tBare = 0, bOurs = 0, bBare = 0;
        for (int i = 0; i < steps; i++)
        {
            if ((i & 1) == 0) { Time(ours, ref tOurs, ref bOurs); Time(theirs, ref tBare, ref bBare); }
            else { Time(theirs, ref tBare, ref bBare); Time(ours, ref tOurs, ref bOurs); }
        }
        engine.Dispose();
        bare.Dispose();
        // Milliseconds per stopwatch tick; at 10,000,000 ticks a second this is 0.0001.
        double ms = 1000.0 / Stopwatch.Frequency;
        return (tOurs * ms, tBare * ms, bOurs, bBare);
    }

    /// <summary>
    /// Adds one step's time and allocation to the running totals. Only the calling thread's
    /// allocations are counted, so in multi-threaded rows those of the worker threads are missing
    /// from the bytes.
    /// </summary>
    private static void Time(Action step, ref long ticks, ref long bytes)
    {
        // Read before the clock starts, and again after it stops, so that the counter's own cost
        // is not timed.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        step();
        ticks += Stopwatch.GetTimestamp() - t0;
        bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
    }

    public sealed class WheelSensor : Behaviour
    {
        public int touches;
        public override void OnCollisionStay(Collision c) => touches += c.contactCount;
    }

    // ------------------------------------------------------------------ the engine

    /// <summary>The cars as game code builds them: objects with colliders, bodies and hinge joints.</summary>
    private sealed class EngineCars : IDisposable
    {
        private readonly List<Rigidbody> wheels = new();
        private readonly EngineHost host;
        private readonly IPhysicsScene physics;
        private readonly Vector3 torque = new(0, 0, DriveTorque);

        public EngineCars(int cars, bool listeners)
        {
            // The builder must be registered before host.Start(0), which builds scene 0 from it;
            // each new EngineCars registers its own in place of the last.
            SceneManager.SetSceneBuilder(0, () =>
            {
                var ground = new GameObject("Ground");
                ground.transform.position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().size = new Vector3(4000, 1, 4000);
                for (int c = 0; c < cars; c++)
                {
                    var root = new GameObject("Car" + c);
                    root.transform.position = CarSpot(c);
                    var chassisGo = new GameObject("Chassis");
                    chassisGo.transform.SetParent(root.transform, false);
                    chassisGo.transform.localPosition = new Vector3(0, 0.8f, 0);
                    chassisGo.AddComponent<BoxCollider>().size = new Vector3(2f, 0.4f, 4f);
                    var chassis = chassisGo.AddComponent<Rigidbody>();
                    chassis.mass = 800f;
                    foreach (var (x, z) in WheelSpots)
                    {
                        var w = new GameObject("Wheel");
                        w.transform.SetParent(root.transform, false);
                        w.transform.localPosition = new Vector3(x, 0.4f, z);
                        // The quarter turn about Y carries the wheel's own Z onto the world's X,
                        // across the car. The hinge axis and the drive torque are both given along
                        // that local Z, so the wheels roll the car towards +Z.
                        w.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                        var cyl = w.AddComponent<CylinderCollider>();
                        cyl.radius = 0.4f;
                        cyl.height = 0.3f;
                        var rb = w.AddComponent<Rigidbody>();
                        rb.mass = 20f;
                        // The bare wheels are given no such cap, so this one is set high to keep
                        // it from holding back the engine's wheels alone.
                        rb.maxAngularVelocity = 1000f;
                        var hj = w.AddComponent<Engine.HingeJoint>();
                        hj.connectedBody = chassis;
                        hj.axis = Vector3.UnitZ;
                        if (listeners) w.AddComponent<WheelSensor>();
                        wheels.Add(rb);
                    }
                }
            });
            host = new EngineHost();
            physics = host.Start(0).Physics;
        }

        public void Step()
        {
            // A torque lasts for one step, so it is applied again before each, as BareCars does.
            foreach (var w in wheels) w.AddRelativeTorque(torque);
            physics.Step(Dt);
        }

        public void Dispose() => host.Shutdown();
    }

    /// <summary>
    /// Rows of eight, 8 m apart across and 12 m apart along; the whole-number division picks the
    /// row. Car 10 stands at (16, 0, 12).
    /// </summary>
    private static Vector3 CarSpot(int c) => new((c % 8) * 8f, 0f, (c / 8) * 12f);

    // ------------------------------------------------------------------ bare Jitter2

    /// <summary>The same cars straight on Jitter2.</summary>
    private sealed class BareCars : IDisposable
    {
        private readonly World world;
        private readonly List<RigidBody> wheels = new();
        private readonly bool multi;
        private readonly JVector local = new(0, 0, DriveTorque);

        public BareCars(int cars)
        {
            world = new World
            {
                SubstepCount = Engine.Physics.substeps,
                SolverIterations = Engine.Physics.solverIterations,
                SolveMode = Engine.Physics.deterministic ? SolveMode.Deterministic : SolveMode.Regular,
                Gravity = new JVector(0, -9.81f, 0),
            };
            // Decided once, here, by the count Report uses for its label; a later change of the
            // threshold does not affect this world.
            multi = 1 + cars * 5 >= Engine.Physics.multiThreadBodyCount;
            // The same damping as the engine's defaults (no linear drag, angular drag 0.05 per second).
            var damping = (0f, 0.05f * Dt / (1f + 0.05f * Dt));
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(4000, 1, 4000));
            ground.Position = new JVector(0, -0.5f, 0);
            ground.MotionType = MotionType.Static;
            ground.Friction = 0.6f;
            var wheelAxis = JMatrix.CreateRotationX(MathF.PI / 2); // the cylinder's Y axis along the wheel's Z
            var wheelTurn = JQuaternion.CreateRotationY(MathF.PI / 2);
            for (int c = 0; c < cars; c++)
            {
                var spot = CarSpot(c);
                var chassis = world.CreateRigidBody();
                chassis.AddShape(new BoxShape(2f, 0.4f, 4f));
                chassis.Position = new JVector(spot.X, 0.8f, spot.Z);
                // Must follow AddShape, because the inertia is worked out from the shapes the body
                // has by then.
                chassis.SetMassInertia(800f);
                // Linear 0, angular 0.05 * 0.02 = 0.001 over 1.001, about 0.000999. Keeping the
                // remaining share of the spin is the same as dividing it by 1.001.
                chassis.Damping = damping;
                chassis.Friction = 0.6f;
                foreach (var (x, z) in WheelSpots)
                {
                    var w = world.CreateRigidBody();
                    // The cylinder takes its height first and then its radius: 0.3 wide and 0.4 in
                    // radius, as on the engine's side.
                    w.AddShape(new TransformedShape(new CylinderShape(0.3f, 0.4f), wheelAxis));
                    w.Position = new JVector(spot.X + x, 0.4f, spot.Z + z);
                    w.Orientation = wheelTurn;
                    w.SetMassInertia(20f);
                    w.Damping = damping;
                    w.Friction = 0.6f;
                    // Anchor and axis are in world space, so the wheel's position has to be set
                    // first, and UnitX here is the axle that the engine's side names as the
                    // wheel's local Z. The full limit leaves the wheel free to turn.
                    var hj = new JHingeJoint(world, chassis, w, w.Position, JVector.UnitX, AngularLimit.Full, JointDrive.Motor);
                    hj.Motor.IsEnabled = false; // the brake motor, idle while driving
                    wheels.Add(w);
                }
            }
        }

        public void Step()
        {
            // Torque is in world space, so the wheel's local torque is turned by its current
            // orientation, the counterpart of AddRelativeTorque. At the start (0, 0, 300) becomes
            // (300, 0, 0).
            foreach (var w in wheels) w.Torque += JVector.Transform(local, w.Orientation);
            world.Step(Dt, multi);
        }

        public void Dispose() => world.Dispose();
    }
}
