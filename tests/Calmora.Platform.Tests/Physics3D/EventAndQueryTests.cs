/*
 * Exercises the 3D physics engine's trigger and collision callbacks, its ray and overlap queries,
 * layer filtering and mesh colliders, and looks at allocation and step time. Each test owns a
 * PhysicsWorld, builds props with its Box, Ball, Ground or Tray, and moves time with Seconds or
 * Host.Step. A Recorder on an object counts the callbacks it gets, and Destroyer removes objects
 * from inside one. Counts are cumulative, so tests that change the scene midway compare with
 * totals from earlier phases. Positions and distances are worked out from prop sizes, so changing
 * a size or a start position means changing the expected numbers as well.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Calmora.Platform.Tests.Physics3D;

public class EventAndQueryTests(ITestOutputHelper output)
{
    /// <summary>
    /// Builds a trigger box with no body and a Recorder already attached, which tests fetch with
    /// GetComponent to read what the zone saw.
    /// </summary>
    private static GameObject Zone(PhysicsWorld w, Vector3 at, Vector3 size)
    {
        var zone = w.Box("Zone", at, size);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        zone.AddComponent<Recorder>();
        return zone;
    }

    [Fact]
    public void TriggerReportsEnterStayExitOnBothSidesOfAPass()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var zone = Zone(w, Vector3.Zero, new Vector3(1, 1, 1));
        var ball = w.Ball(new Vector3(-3, 0, 0), 0.2f);
        var ballRec = ball.AddComponent<Recorder>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        // At 3 units per second the ball ends near x = 4.5, well past the zone, so the exit has
        // happened by the time the counts are read.
        w.Seconds(2.5f);
        var rec = zone.GetComponent<Recorder>()!;
        Assert.Equal((1, 1), (rec.TriggerEnter, rec.TriggerExit));
        Assert.Equal((1, 1), (ballRec.TriggerEnter, ballRec.TriggerExit));
        // Inside for (1 + 0.4) / 3 s ≈ 23 steps of 0.02 s; stays are the steps after the enter one.
        Assert.InRange(rec.TriggerStay, 19, 24);
        Assert.Equal(rec.TriggerStay, ballRec.TriggerStay);
        Assert.Same(ball.GetComponent<SphereCollider>(), rec.TriggerOthers[0]);
        Assert.Equal(3, ball.GetComponent<Rigidbody>()!.Velocity.X, 3); // a trigger never pushes
        Assert.Equal(0, rec.CollisionEnter);
    }

    [Fact]
    public void DisablingOrDestroyingAnOverlappingColliderEndsTheOverlap()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        // The zone reaches 2 units each way from the origin, so both balls, at x = -1 and x = 1,
        // start fully inside and stay there.
        var zone = Zone(w, Vector3.Zero, new Vector3(4, 4, 4));
        var rec = zone.GetComponent<Recorder>()!;
        var a = w.Ball(new Vector3(-1, 0, 0), 0.2f);
        var b = w.Ball(new Vector3(1, 0, 0), 0.2f);
        w.Seconds(0.2f);
        Assert.Equal((2, 0), (rec.TriggerEnter, rec.TriggerExit));

        a.GetComponent<SphereCollider>()!.Enabled = false;
        w.Seconds(0.1f);
        Assert.Equal(1, rec.TriggerExit);
        a.GetComponent<SphereCollider>()!.Enabled = true;
        w.Seconds(0.1f);
        // Switching the collider back on counts as a fresh overlap: two enters from the start plus
        // one gives 3.
        Assert.Equal(3, rec.TriggerEnter);

        w.Engine.Destroy(b);
        w.Seconds(0.1f);
        Assert.Equal(2, rec.TriggerExit);

        int stays = rec.TriggerStay;
        w.Seconds(0.1f);
        // 0.1 s is 5 steps of 0.02 s, with one stay per step for a. If b were still counted, the
        // difference would be about 10.
        Assert.InRange(rec.TriggerStay - stays, 4, 6); // only a is left inside
        // Now the zone's own collider goes instead of the visitor's; its Recorder must still hear
        // that a has left, making three exits.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        w.Seconds(0.1f);
        Assert.Equal(3, rec.TriggerExit);
    }

    [Fact]
    public void TriggerOnABodysChildReportsToTheBodyAndAddsNoMass()
    {
        using var w = new PhysicsWorld();
        var floor = w.Ground();
        var die = w.Box("Die", new Vector3(0, 2, 0), new Vector3(0.5f), body: true);
        // The Recorder sits on the die, not on the child with the sensor, so the trigger count
        // below shows that a child's events reach the body's object.
        var rec = die.AddComponent<Recorder>();
        var sensor = die.CreateChild("Sensor", new Vector3(0.4f, 0, 0));
        // The sensor reaches 0.45 below the die's centre but the box only 0.25. Were it solid, it
        // would hold the die up at about 0.45 instead of 0.25.
        sensor.AddComponent<SphereCollider>(c => { c.Radius = 0.45f; c.IsTrigger = true; });
        w.Seconds(2);
        // The sensor sits 0.4 to one side, so any mass from it would shift the centre of mass
        // along x.
        Assert.Equal(0, die.GetComponent<Rigidbody>()!.CenterOfMass.X, 3);
        Assert.InRange(die.Transform.Position.Y, 0.2f, 0.3f); // rests on its box, not on the sensor
        Assert.Equal(1, rec.TriggerEnter);
        Assert.Same(floor.GetComponent<BoxCollider>(), rec.TriggerOthers[0]);
        // Box and sensor both meet the floor, yet each contact is reported once under its own
        // kind.
        Assert.Equal(1, rec.CollisionEnter);
        Assert.Same(die.GetComponent<Rigidbody>(), sensor.GetComponent<SphereCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void LayerMasksHideCollidersFromRaysAndTheMatrixLetsBodiesPass()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground();
        var glass = w.Box("Glass", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        glass.Layer = 5;
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);

        Assert.True(w.Physics.Raycast(down, out var hit));
        Assert.Same(glass, hit.GameObject);
        // The glass is 0.2 thick and centred at y = 2, so its top face is at 2.1.
        Assert.Equal(2.1f, hit.Point.Y, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.True(w.Physics.Raycast(down, out hit, layerMask: ~(1 << 5)));
        Assert.Same(ground, hit.GameObject);
        Assert.False(w.Physics.Raycast(down, out _, layerMask: 1 << 7));
        // The glass is 7.9 below the ray's start, so a ray of 7.5 ends at y = 2.5, just short of
        // it.
        Assert.False(w.Physics.Raycast(down, out _, maxDistance: 7.5f));

        var ball = w.Ball(new Vector3(0, 4, 0), 0.3f);
        ball.Layer = 6;
        w.Physics.IgnoreLayerCollision(5, 6);
        w.Seconds(2);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f); // fell through the glass onto the ground
        w.Physics.IgnoreLayerCollision(5, 6, false);
        // The layers are passed in the opposite order to show that the matrix is symmetric.
        Assert.False(w.Physics.GetIgnoreLayerCollision(6, 5));
    }

    [Fact]
    public void RaysHitTriggersOnlyWhenAsked()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Zone(w, new Vector3(0, 1, 0), Vector3.One);
        var down = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        Assert.True(w.Physics.Raycast(down, out var hit, hitTriggers: true));
        Assert.True(hit.Collider.IsTrigger);
        Assert.True(w.Physics.Raycast(down, out hit, hitTriggers: false));
        Assert.Equal("Ground", hit.GameObject.Name);

        var hits = new RaycastHit[4];
        // No trigger argument is given, and the zone is still among the hits. Its top is at y =
        // 1.5 and the ground's at 0, so the distances are 8.5 and 10, and the nearer one must come
        // first.
        int n = w.Physics.RaycastAll(down, hits);
        Assert.Equal(2, n);
        Assert.True(hits[0].Distance < hits[1].Distance);
        Assert.Equal("Zone", hits[0].GameObject.Name);
    }

    [Fact]
    public void HitOnAChildColliderBelongsToTheBodysNode()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var root = w.Engine.Build(() =>
        {
            var r = w.Engine.CreateObject("Body");
            r.AddComponent<Rigidbody>();
            // The collider sits on a child 2 units along z from the body, so the hit's transform
            // can tell the child from the body's object.
            r.CreateChild("Part", new Vector3(0, 0, 2)).AddComponent<BoxCollider>();
            return r;
        });
        var plain = w.Box("Plain", new Vector3(5, 0, 2), Vector3.One);
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 2), -Vector3.UnitY, out var hit));
        Assert.Same(root.Transform, hit.Transform);
        Assert.Same(root.GetComponent<Rigidbody>(), hit.Rigidbody);
        Assert.True(w.Physics.Raycast(new Vector3(5, 5, 2), -Vector3.UnitY, out hit));
        // With no body above the collider, the hit falls back to the collider's own object and
        // Rigidbody is null.
        Assert.Same(plain.Transform, hit.Transform);
        Assert.Null(hit.Rigidbody);
    }

    [Fact]
    public void RaycastOnAMeshReportsTheTextureCoordinate()
    {
        using var w = new PhysicsWorld();
        // A 4×2 board facing -z (towards a camera looking along +z), uv (0,0) bottom-left.
        var mesh = new MeshData();
        int a = mesh.AddVertex(new Vector3(-2, -1, 0), -Vector3.UnitZ, new Vector2(0, 0));
        int b = mesh.AddVertex(new Vector3(-2, 1, 0), -Vector3.UnitZ, new Vector2(0, 1));
        int c = mesh.AddVertex(new Vector3(2, 1, 0), -Vector3.UnitZ, new Vector2(1, 1));
        int d = mesh.AddVertex(new Vector3(2, -1, 0), -Vector3.UnitZ, new Vector2(1, 0));
        // The two triangles share the diagonal from a to c, and c's uv (1, 1) is opposite a's (0,
        // 0).
        mesh.AddTriangle(a, b, c); mesh.AddTriangle(a, c, d);
        var board = w.Engine.CreateObject("Board");
        board.Transform.Position = new Vector3(0, 0, 5);
        board.AddComponent<MeshCollider>(m => m.Mesh = mesh);

        Assert.True(w.Physics.Raycast(new Ray(new Vector3(1, 0.5f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(5, hit.Distance, 3);
        // Across the board u = (x + 2) / 4 and v = (y + 1) / 2, so the point (1, 0.5) gives 0.75
        // for both.
        Assert.Equal(0.75f, hit.TextureCoord.X, 3);
        Assert.Equal(0.75f, hit.TextureCoord.Y, 3);
        // The point (1, 0.5) lies exactly on the shared diagonal, so either triangle is a correct
        // answer.
        Assert.InRange(hit.TriangleIndex, 0, 1);
        Assert.Equal(-1, hit.Normal.Z, 3);

        Assert.True(w.Physics.Raycast(new Ray(new Vector3(-1.5f, -0.9f, 0), Vector3.UnitZ), out hit));
        // The point (-1.5, -0.9) is off the diagonal: u = 0.5 / 4 = 0.125 and v = 0.1 / 2 = 0.05.
        // Unequal values would also reveal swapped coordinates.
        Assert.Equal(0.125f, hit.TextureCoord.X, 3);
        Assert.Equal(0.05f, hit.TextureCoord.Y, 3);
    }

    [Fact]
    public void BallRestsOnATriangleMeshFloor()
    {
        using var w = new PhysicsWorld();
        var mesh = new MeshData();
        int a = mesh.AddVertex(new Vector3(-2, 0, -2), Vector3.UnitY, new Vector2(0, 0));
        int b = mesh.AddVertex(new Vector3(-2, 0, 2), Vector3.UnitY, new Vector2(0, 1));
        int c = mesh.AddVertex(new Vector3(2, 0, 2), Vector3.UnitY, new Vector2(1, 1));
        int d = mesh.AddVertex(new Vector3(2, 0, -2), Vector3.UnitY, new Vector2(1, 0));
        mesh.AddTriangle(a, b, c); mesh.AddTriangle(a, c, d);
        w.Engine.CreateObject("Floor").AddComponent<MeshCollider>(m => m.Mesh = mesh);
        // The ball falls off-centre, away from the diagonal seam, and should rest with its centre
        // one radius, 0.25, above the floor.
        var ball = w.Ball(new Vector3(0.3f, 2, -0.4f), 0.25f);
        w.Seconds(3);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void ChangingALayerAtRunTimeLetsARestingBodyThrough()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var glass = w.Box("Glass", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
        glass.Layer = 5;
        // Layers 5 and 6 ignore each other from the start, but the ball is not on layer 6 yet, so
        // the glass still holds it.
        w.Physics.IgnoreLayerCollision(5, 6);
        var ball = w.Ball(new Vector3(0, 2.5f, 0), 0.3f);
        w.Seconds(2);
        // Resting on the glass means a centre at 2.1 + 0.3 = 2.4.
        Assert.InRange(ball.Transform.Position.Y, 2.35f, 2.45f);
        // Only the layer changes; nothing pushes the ball. The engine has to drop a contact that
        // already exists, after which the ball falls to the ground and rests at 0.3.
        ball.Layer = 6;
        w.Seconds(2);
        Assert.InRange(ball.Transform.Position.Y, 0.25f, 0.35f);
    }

    [Fact]
    public void OverlapBoxFindsWhatIsInsideUpToTheLimit()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        // Makes 27 cubes of side 0.9 on a grid of spacing 1, which leaves gaps of 0.1 between
        // neighbours.
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    w.Box($"C{x}{y}{z}", new Vector3(x, y, z), new Vector3(0.9f)).Layer = 3;
        var results = new Collider[27];
        // The box is thin in x around x = 1, where the cubes begin at 0.55, and clear of the
        // middle ones, which end at 0.45. It meets the 3 × 3 cubes of that one slice.
        Assert.Equal(9, w.Physics.OverlapBox(new Vector3(1, 0, 0), new Vector3(0.2f, 1.5f, 1.5f), Quaternion.Identity, results, 1 << 3));
        // The array has 27 slots, and only the first 9, the returned count, belong to this query.
        Assert.All(results.Take(9), c => Assert.Equal(1, c.Transform.Position.X, 3));
        Assert.Equal(0, w.Physics.OverlapBox(new Vector3(1, 0, 0), new Vector3(0.2f, 1.5f, 1.5f), Quaternion.Identity, results, 1 << 4));
        var few = new Collider[4];
        // The box touches more cubes than the array can hold; the count stops at the array's
        // length of 4.
        Assert.Equal(4, w.Physics.OverlapBox(Vector3.Zero, new Vector3(2), Quaternion.Identity, few));
        // A box turned 45° about y between the centre column's cubes reaches the diagonal ones only when big enough.
        Assert.Equal(1, w.Physics.OverlapBox(Vector3.Zero, new Vector3(0.3f), Transform.FromEuler(0, 45, 0), results, 1 << 3));
        // The sphere spans z from 0.3 to 0.7 across a gap, so it touches the centre cube, ending
        // at 0.45, and the next one, starting at 0.55.
        Assert.Equal(2, w.Physics.OverlapSphere(new Vector3(0, 0, 0.5f), 0.2f, results));
    }

    [Fact]
    public void CollisionEnterReportsTheImpactSpeedBeforeTheBounce()
    {
        using var w = new PhysicsWorld();
        w.Physics.Gravity = Vector3.Zero;
        var wall = w.Box("Wall", new Vector3(3, 0, 0), new Vector3(0.5f, 4, 4));
        var wallRec = wall.AddComponent<Recorder>();
        var ball = w.Ball(Vector3.Zero, 0.3f);
        var rec = ball.AddComponent<Recorder>();
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(5, 0, 0);
        // The wall's near face is at x = 2.75, so the ball touches it once its centre reaches
        // 2.45, after about 0.49 s. That face also explains the range for the contact point below.
        w.Seconds(1.5f);
        Assert.Equal(1, rec.CollisionEnter);
        Assert.Equal(1, wallRec.CollisionEnter);
        Assert.InRange(rec.Collisions[0].RelativeSpeed, 4.8f, 5.2f);
        Assert.InRange(wallRec.Collisions[0].RelativeSpeed, 4.8f, 5.2f);
        Assert.Same(wall.GetComponent<BoxCollider>(), rec.Collisions[0].Collider);
        Assert.InRange(rec.Collisions[0].Point.X, 2.6f, 2.9f);
        // By now the ball no longer moves towards the wall, so the speed of about 5 in the events
        // must be the one from before the contact was solved.
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.X <= 0.01f);
    }

    [Fact]
    public void RestingContactStaysUntilTheBodyLeaves()
    {
        using var w = new PhysicsWorld();
        var ground = w.Ground();
        var rec = ground.AddComponent<Recorder>();
        // The ball starts only 0.1 above its resting height, so it settles early in the first
        // second and gathers many stays.
        var ball = w.Ball(new Vector3(0, 0.6f, 0));
        w.Seconds(1);
        Assert.Equal(1, rec.CollisionEnter);
        Assert.True(rec.CollisionStay > 10);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 10, 0);
        // Long enough for the ball to rise clear of the ground, too short for it to fall back and
        // cause a second contact.
        w.Seconds(0.3f);
        Assert.Equal(1, rec.CollisionExit);
    }

    /// <summary>
    /// Destroys each ball that hits its object, from within the collision callback; Immediate
    /// chooses DestroyImmediate over Destroy.
    /// </summary>
    private sealed class Destroyer : Component, ICollisionHandler
    {
        public bool Immediate;
        public int Hits;
        public List<string> Log = new();
        void ICollisionHandler.OnCollisionEnter(Collision c)
        {
            // Logged ahead of the name check, so contacts with the ground appear too, and ahead of
            // the destruction, while the object's name can still be read.
            Log.Add(c.GameObject.Name + " " + Engine.Time.FrameCount);
            // The catcher also touches the ground, which must be neither counted nor destroyed.
            if (c.GameObject.Name != "Ball") return;
            Hits++;
            if (Immediate) Engine.DestroyImmediate(c.GameObject);
            else c.GameObject.Destroy();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandlerMayDestroyTheOtherBodyInsideTheCallback(bool immediate)
    {
        using var w = new PhysicsWorld();
        w.Ground();
        var catcher = w.Box("Catcher", new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), body: true);
        var destroyer = catcher.AddComponent<Destroyer>(d => d.Immediate = immediate);
        // Heights 1 unit apart make the balls arrive one after another, and a sideways spacing of
        // 0.4 against a diameter of 0.3 keeps them from touching.
        var balls = Enumerable.Range(0, 4).Select(i => w.Ball(new Vector3(i * 0.4f - 0.6f, 2 + i, 0), 0.15f)).ToList();
        w.Seconds(3);
        output.WriteLine(string.Join(", ", destroyer.Log));
        Assert.Equal(4, destroyer.Hits);
        Assert.All(balls, b => Assert.False(b.IsAlive));
        Assert.Equal(2, w.Physics.BodyCount); // ground and catcher
        // The catcher's centre must still be at 0.5, resting on the ground, so removing its
        // contacts has not disturbed its own support.
        Assert.InRange(catcher.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void NoAllocationInSteadyStateStepsAndQueries()
    {
        using var w = new PhysicsWorld();
        w.Ground();
        Zone(w, new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3));
        // Integer division in i / 6 stacks the balls in five rows of six, with centres from y =
        // 0.5 to 4.5.
        for (int i = 0; i < 30; i++) w.Ball(new Vector3(i % 6 - 2.5f, 0.5f + i / 6, 0), 0.4f);
        var spinner = w.Box("Spinner", new Vector3(6, 3, 0), Vector3.One, body: true);
        spinner.AddComponent<HingeJoint>(h => { h.Axis = Vector3.UnitY; h.UseMotor = true; h.MotorSpeed = 90; });
        var hits = new RaycastHit[8];
        var found = new Collider[16];
        var ray = new Ray(new Vector3(0, 10, 0), -Vector3.UnitY);
        void Work()
        {
            w.Physics.Raycast(ray, out _);
            w.Physics.RaycastAll(ray, hits);
            w.Physics.OverlapBox(Vector3.Zero, Vector3.One, Quaternion.Identity, found);
            spinner.GetComponent<Rigidbody>()!.AddForce(Vector3.UnitX);
        }
        // The first 120 frames are not measured: the pile comes down and buffers reach their
        // working size.
        for (int i = 0; i < 120; i++) { Work(); w.Host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) { Work(); w.Host.Step(); }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated {allocated} bytes over 120 frames");
        // 4096 bytes over 120 frames is about 34 per frame, so even one 40-byte object per frame
        // (4800 in all) fails. Growth of the zone Recorder's list on a late enter also counts
        // towards this total.
        Assert.True(allocated < 4096, $"{allocated} bytes allocated");
    }

    [Fact]
    public void MeasureStepOf200DynamicBodies()
    {
        using var w = new PhysicsWorld();
        w.Tray(new Vector3(10, 4, 10));
        int n = 0;
        // Each layer holds 8 × 5 = 40 bodies, so 200 fill five layers. All three loops test n, so
        // they stop together at the exact count.
        for (int y = 0; n < 200; y++)
            for (int x = 0; x < 8 && n < 200; x++)
                for (int z = 0; z < 5 && n < 200; z++, n++)
                {
                    if ((x + z) % 2 == 0) w.Ball(new Vector3(x - 3.5f, 0.5f + y * 1.05f, z * 1.5f - 3), 0.4f);
                    else w.Box("B", new Vector3(x - 3.5f, 0.5f + y * 1.05f, z * 1.5f - 3), new Vector3(0.7f), body: true);
                }
        var physics = w.Physics;
        // Lets the bodies start falling and keeps first-call costs out of the timings.
        w.Host.Step(30);
        var sw = new System.Diagnostics.Stopwatch();
        var times = new List<double>();
        for (int i = 0; i < 120; i++)
        {
            sw.Restart();
            // Calls the physics step directly instead of stepping the host, so the rest of the
            // frame is not timed.
            physics.PhysicsStep(0.02f);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // After sorting, index 60 of 120 is the median and index 114 the 95th percentile. The
        // figures are only written out, so a slow step does not fail the test.
        output.WriteLine($"200 bodies: median {times[60]:F2} ms, p95 {times[114]:F2} ms, max {times[^1]:F2} ms per 0.02 s step ({physics.SubSteps} sub-steps)");
    }
}
