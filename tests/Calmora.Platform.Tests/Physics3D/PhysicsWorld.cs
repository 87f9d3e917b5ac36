/*
 * Sets up 3D physics scenes for tests and records the callbacks they cause. PhysicsWorld owns a
 * headless host, and its builders create objects in that host's engine. Seconds then runs the
 * simulation, and Dispose ends the host with the scene. Recorder is attached to an object to count
 * its events and keep what each enter reported.
 */
using System.Numerics;

namespace Calmora.Platform.Tests.Physics3D;

/// <summary>A small 3D physics scene over a headless host, with builders for the usual props.</summary>
internal sealed class PhysicsWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public Engine Engine => Host.Engine;
    public Platform.Physics3D Physics => Engine.Physics3D;

    /// <summary>
    /// Without body the box gets only a collider and stays fixed, and mass is then unused.
    /// </summary>
    public GameObject Box(string name, Vector3 position, Vector3 size, bool body = false, float mass = 1, Quaternion? rotation = null)
    {
        var go = Engine.CreateObject(name);
        go.Transform.Position = position;
        if (rotation is { } r) go.Transform.Rotation = r;
        go.AddComponent<BoxCollider>(c => c.Size = size);
        if (body) go.AddComponent<Rigidbody>(rb => rb.Mass = mass);
        return go;
    }

    public GameObject Ground(float top = 0, float size = 20) => Box("Ground", new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size));

    /// <summary>
    /// Unlike Box, a ball has a body unless the caller turns it off.
    /// </summary>
    public GameObject Ball(Vector3 position, float radius = 0.5f, bool body = true, float mass = 1)
    {
        var go = Engine.CreateObject("Ball");
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>(c => c.Radius = radius);
        if (body) go.AddComponent<Rigidbody>(rb => rb.Mass = mass);
        return go;
    }

    /// <summary>An open-topped box of five walls (and a lid when asked) around the origin.</summary>
    public void Tray(Vector3 inner, float thickness = 0.2f, bool lid = false)
    {
        // The inner size is the free space: the floor's top is at y = 0 and the walls stand
        // outside it. With inner.X = 10 and thickness 0.2, the left wall is centred at -5.1 and
        // its inside face is at -5.
        float hx = inner.X / 2, hz = inner.Z / 2, h = inner.Y;
        Box("Floor", new Vector3(0, -thickness / 2, 0), new Vector3(inner.X + 2 * thickness, thickness, inner.Z + 2 * thickness));
        Box("WallL", new Vector3(-hx - thickness / 2, h / 2, 0), new Vector3(thickness, h, inner.Z + 2 * thickness));
        Box("WallR", new Vector3(hx + thickness / 2, h / 2, 0), new Vector3(thickness, h, inner.Z + 2 * thickness));
        // The side walls run the full outer depth and close the corners, so the back and front
        // ones need only the inner width.
        Box("WallB", new Vector3(0, h / 2, -hz - thickness / 2), new Vector3(inner.X, h, thickness));
        Box("WallF", new Vector3(0, h / 2, hz + thickness / 2), new Vector3(inner.X, h, thickness));
        if (lid) Box("Lid", new Vector3(0, h + thickness / 2, 0), new Vector3(inner.X + 2 * thickness, thickness, inner.Z + 2 * thickness));
    }

    public void Seconds(float s) => Host.Advance(s);

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts every notification a component receives.</summary>
internal sealed class Recorder : Component, ICollisionHandler, ITriggerHandler
{
    public int CollisionEnter, CollisionStay, CollisionExit, TriggerEnter, TriggerStay, TriggerExit;
    /// <summary>
    /// Gains one entry per enter, so index 0 is the first collision; stays and exits are only
    /// counted.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public readonly List<Collider> TriggerOthers = new();

    void ICollisionHandler.OnCollisionEnter(Collision c) { CollisionEnter++; Collisions.Add(c); }
    void ICollisionHandler.OnCollisionStay(Collision c) => CollisionStay++;
    void ICollisionHandler.OnCollisionExit(Collision c) => CollisionExit++;
    void ITriggerHandler.OnTriggerEnter(Collider other) { TriggerEnter++; TriggerOthers.Add(other); }
    void ITriggerHandler.OnTriggerStay(Collider other) => TriggerStay++;
    void ITriggerHandler.OnTriggerExit(Collider other) => TriggerExit++;
}
