using System.Numerics;
using Calmora.Platform;
using Calmora.Tests.Support;

namespace Calmora.Tests.Behaviours;

/// <summary>
/// A small scene for the shared behaviours: the two managers (vibration on, eight channels), a main camera
/// and a scenario over the scripted fingers, keys and virtual device.
/// </summary>
public sealed class ScenaComportamenti : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ShellFixture Shell;
    public readonly Scenario S;
    public Camera Cam = null!;

    public Engine Engine => Host.Engine;

    public ScenaComportamenti(bool ortografica = false, Vector3? posizioneCamera = null)
    {
        Host = new HeadlessHost();
        Shell = new ShellFixture(host: Host);
        S = new Scenario(Host);
        var e = Engine;
        e.Build(() =>
        {
            var go = e.CreateObject("Main Camera");
            go.Tag = Camera.MainCameraTag;
            go.Transform.Position = posizioneCamera ?? new Vector3(0, 0, -10);
            Cam = go.AddComponent<Camera>(c => { c.Orthographic = ortografica; c.OrthographicSize = 5f; });
        });
        // Spawning the managers and the camera must not count as anything the behaviours did.
        Host.Step();
        S.ClearTrace();
    }

    /// <summary>The viewport position (0..1 from the bottom left) of a world point.</summary>
    public Vector2 Vp(Vector3 world)
    {
        var v = Cam.WorldToViewportPoint(world);
        return new Vector2(v.X, v.Y);
    }

    public Vector2 Vp(float x, float y, float z = 0) => Vp(new Vector3(x, y, z));

    public GameObject Oggetto(string nome, Vector3 posizione, Action<GameObject>? extra = null)
    {
        GameObject go = null!;
        Engine.Build(() =>
        {
            go = Engine.CreateObject(nome);
            go.Transform.Position = posizione;
            extra?.Invoke(go);
        });
        return go;
    }

    /// <summary>A free sphere body (no gravity unless asked).</summary>
    public Rigidbody Palla(Vector3 posizione, float raggio = 1f, bool gravita = false, float drag = 0f, float angularDrag = 0.05f)
    {
        Rigidbody rb = null!;
        Oggetto("Palla", posizione, go =>
        {
            go.AddComponent<SphereCollider>(c => c.Radius = raggio);
            rb = go.AddComponent<Rigidbody>(r => { r.UseGravity = gravita; r.Drag = drag; r.AngularDrag = angularDrag; });
        });
        return rb;
    }

    public T Aggiungi<T>(Action<T>? init = null, string nome = "Comportamento", Vector3? posizione = null) where T : Component, new()
    {
        T c = null!;
        Oggetto(nome, posizione ?? Vector3.Zero, go => c = go.AddComponent(init));
        return c;
    }

    public IReadOnlyList<int> Vibrazioni => S.Vibrations;

    public void Dispose() => Host.Dispose();
}
