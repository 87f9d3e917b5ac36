using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Drags its object under the first finger (or the mouse) that pressed on its collider, keeping the grab
/// offset, and lets it coast on for <see cref="SmoothTime"/> seconds after release.
/// </summary>
public sealed class Drag : Component
{
    private Vector3 _screenPoint, _offset, _curScreenPoint, _curPosition, _velocity;
    private bool _underInertia;
    private float _time;
    public float SmoothTime = 0.3f;

    private int ditoPremuto = -1;

    public bool UnderInertia => _underInertia;
    public Vector3 Velocity => _velocity;
    public bool Premuto => ditoPremuto >= 0;

    protected override void Update()
    {
        LeggiDito();
        if (_underInertia && _time <= SmoothTime)
        {
            Transform.Position += _velocity;
            _velocity = Servizi.Lerp(_velocity, Vector3.Zero, _time);
            _time += Engine.Time.SmoothDeltaTime;
        }
        else
        {
            _time = 0;
            _underInertia = false;
        }
    }

    private void LeggiDito()
    {
        var input = Engine.Input;
        var cam = Servizi.TelecameraPrincipale(Engine);
        if (cam is null) return;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (ditoPremuto < 0)
            {
                if (t.Phase == TouchPhase.Began && Fisica.ColpisceOggetto(Engine, cam.ScreenPointToRay(t.Position), GameObject))
                {
                    ditoPremuto = t.FingerId;
                    Premi(cam, t.Position);
                }
                continue;
            }
            if (t.FingerId != ditoPremuto) continue;
            // Every frame the finger is held counts as a drag step: a finger that stops, stops the coast too.
            if (t.IsEnding) { ditoPremuto = -1; Rilascia(); }
            else if (t.Phase != TouchPhase.Began) Trascina(cam, t.Position);
            return;
        }
        // The finger vanished from the list without an ending: let go all the same.
        if (ditoPremuto >= 0 && !input.TryGetTouch(ditoPremuto, out _)) { ditoPremuto = -1; Rilascia(); }
    }

    private void Premi(Camera cam, Vector2 pixel)
    {
        _screenPoint = cam.WorldToScreenPoint(Transform.Position);
        _offset = Transform.Position - cam.ScreenToWorldPoint(new Vector3(pixel, _screenPoint.Z));
        _underInertia = false;
        // Start each drag from where the object is, so the first movement is not measured from the last drag.
        _curPosition = Transform.Position;
        _velocity = Vector3.Zero;
        _time = 0;
    }

    private void Trascina(Camera cam, Vector2 pixel)
    {
        _curScreenPoint = new Vector3(pixel, _screenPoint.Z);
        var p = cam.ScreenToWorldPoint(_curScreenPoint) + _offset;
        _velocity = p - _curPosition;
        _curPosition = p;
        Transform.Position = p;
    }

    private void Rilascia() => _underInertia = true;
}

/// <summary>One-finger grab and throw of a 3D body: it follows the finger in the z = 0 plane and is thrown on release.</summary>
public sealed class DragRigidbody3D : Component
{
    /// <summary>Kept for templates; not read.</summary>
    public int potenzaSegui;
    /// <summary>Kept for templates; not read.</summary>
    public float sogliaSegui;
    private bool segui;
    public float velocitaLerp = 0.3f;
    public float potenzaThrow = 10f;
    public float maxThrowSpeed = 20f;
    private bool inputGiu, inputSu, inputOn;
    private Vector3 inputPosition;
    private Camera? teleCamera;
    public int layerMask = ~0;
    public int layerMaskCancel;
    public bool canCancel;
    private Vector3 posizioneDragger;
    private Rigidbody? myRigid;

    public Rigidbody? Tenuto => myRigid;
    public bool Segue => segui;
    public Vector3 PosizioneDragger => posizioneDragger;

    protected override void Start() => teleCamera = Servizi.TelecameraPrincipale(Engine);

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount == 1)
        {
            var t = input.GetTouch(0);
            inputGiu = t.Phase == TouchPhase.Began;
            inputOn = true;
            inputSu = t.IsEnding;
            inputPosition = new Vector3(t.Position, 0);
        }
        else
        {
            // Last frame's press or lift must not count again while two fingers are down.
            inputOn = false;
            inputGiu = false;
            inputSu = false;
            // Every finger gone (they may have lifted together, unseen as a single lift): let the body go.
            if (input.TouchCount == 0 && myRigid is not null) Cancella();
        }

        var cam = teleCamera is { IsAlive: true } ? teleCamera : teleCamera = Servizi.TelecameraPrincipale(Engine);
        if (cam is null) return;
        var physics = Engine.Physics3D;

        if (inputGiu)
        {
            var ray = cam.ScreenPointToRay(new Vector2(inputPosition.X, inputPosition.Y));
            bool annullato = canCancel && physics.Raycast(ray, out _, 100f, layerMaskCancel);
            if (!annullato && physics.Raycast(ray, out var hit, 100f, layerMask) && hit.Collider.AttachedRigidbody is { } rb)
            {
                myRigid = rb;
                rb.UseGravity = false;
                segui = true;
            }
        }
        if (inputOn && myRigid is not null)
        {
            var ray = cam.ScreenPointToRay(new Vector2(inputPosition.X, inputPosition.Y));
            if (canCancel && physics.Raycast(ray, out _, 100f, layerMaskCancel)) Cancella();
            var w = Servizi.PuntoWorld(cam, new Vector2(inputPosition.X, inputPosition.Y), 0f);
            posizioneDragger = new Vector3(w.X, w.Y, 0);
        }
        if (inputSu && myRigid is not null) Cancella();
    }

    protected override void FixedUpdate()
    {
        if (segui) Segui(posizioneDragger);
    }

    /// <summary>Moves the held body <see cref="velocitaLerp"/> of the way towards <paramref name="pos"/>.</summary>
    public void Segui(Vector3 pos)
    {
        if (myRigid is not { IsAlive: true } rb) { segui = false; myRigid = null; return; }
        rb.MovePosition(Vector3.Lerp(rb.Position, pos, velocitaLerp));
    }

    /// <summary>Lets the body go, thrown towards the finger.</summary>
    public void Cancella()
    {
        var rb = myRigid;
        segui = false;
        myRigid = null;
        if (rb is not { IsAlive: true }) return;
        var d = posizioneDragger - rb.Position;
        float speed = Math.Clamp(d.Length() * potenzaThrow, -maxThrowSpeed, maxThrowSpeed);
        rb.Velocity = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) * speed : Vector3.Zero;
        rb.UseGravity = true;
    }

    protected override void OnDisable()
    {
        // A body held when we are switched off would float without gravity for ever.
        if (myRigid is not null) Cancella();
    }
}

/// <summary>Puts its object under the finger of a Touchable's events, with an optional trail while dragging.</summary>
public sealed class SeguiDito : Component
{
    public TrailRenderer? trail;

    public void OnPress(Tocco tocco) => Segui(tocco);
    public void OnDrag(Tocco tocco) => Segui(tocco);
    public void OnBeginDrag(Tocco tocco) { if (trail is not null) trail.Emitting = true; }
    public void OnRelease(Tocco tocco) { if (trail is not null) trail.Emitting = false; }

    private void Segui(Tocco tocco) =>
        Transform.Position = TelvoFramework.ModificaZ(tocco.posizioneWorld, Transform.Position.Z);
}

/// <summary>Axes a follower keeps as they are (a value, so copies of a follower never share it).</summary>
public struct AssiBloccate
{
    public bool x, y, z;
    public readonly bool IsSomethingBlocked() => x || y || z;
}

/// <summary>Follows a target at the offset it had on the first frame, snapping or easing towards it.</summary>
public sealed class Segui : Component
{
    public Transform? target;
    /// <summary>0 snaps; otherwise the fraction per second of the way moved.</summary>
    public float velocitaFollow;
    /// <summary>A shadow detaches from its parent, keeps the local offset and dies with its target.</summary>
    public bool isShadow;
    public AssiBloccate bloccaAssi;

    private Vector3 localOffset, offset;
    private bool rendererDisattivato;
    private Transform? myTrans;

    public bool RendererDisattivato => rendererDisattivato;

    protected override void Start()
    {
        myTrans = Transform;
        if (target is null) return;
        offset = myTrans.Position - target.Position;
        localOffset = myTrans.LocalPosition - target.LocalPosition;
        if (isShadow) myTrans.SetParent(null, true);
    }

    protected override void LateUpdate()
    {
        myTrans ??= Transform;
        if (target is null || !target.GameObject.IsAlive)
        {
            if (isShadow) Engine.Destroy(GameObject);
            return;
        }
        bool attivo = target.GameObject.ActiveInHierarchy;
        if (!attivo && !rendererDisattivato) SetRendererAttivo(false);
        else if (attivo && rendererDisattivato) SetRendererAttivo(true);

        var g = target.Position + (isShadow ? localOffset : offset);
        var p = myTrans.Position;
        if (bloccaAssi.x) g.X = p.X;
        if (bloccaAssi.y) g.Y = p.Y;
        if (bloccaAssi.z) g.Z = p.Z;
        Posiziona(g);
    }

    public void Posiziona(Vector3 posizione)
    {
        myTrans ??= Transform;
        myTrans.Position = velocitaFollow != 0
            ? Servizi.Lerp(myTrans.Position, posizione, velocitaFollow * Engine.Time.DeltaTime)
            : posizione;
    }

    public void SetRendererAttivo(bool val)
    {
        rendererDisattivato = !val;
        foreach (var r in GameObject.GetComponents<MeshRenderer>()) r.Enabled = val;
        foreach (var r in GameObject.GetComponents<SpriteRenderer>()) r.Enabled = val;
    }
}

/// <summary>Draws <see cref="figlio"/> towards this object, a fraction of the way each frame.</summary>
public sealed class SeguiDistanza : Component
{
    public Transform? figlio;
    public float velocita = 5f;
    private Transform? trans;

    protected override void Update()
    {
        trans ??= Transform;
        if (figlio is null || !figlio.GameObject.IsAlive) return;
        figlio.Position = Servizi.Lerp(figlio.Position, trans.Position, Engine.Time.DeltaTime * velocita);
    }
}

/// <summary>Points one local axis along the line from the target to the object (or, inverted, at the target).</summary>
public sealed class LookAt : Component
{
    public Transform? target;
    public Asse asseLocalUp = Asse.z;
    public bool invertiAsse;
    /// <summary>Axes taken from the object itself rather than from the target.</summary>
    public bool x, y, z;
    private Transform? myTrans;

    protected override void LateUpdate()
    {
        myTrans ??= Transform;
        if (target is null || !target.GameObject.IsAlive) return;
        var p = myTrans.Position;
        var q = target.Position;
        if (x) q.X = p.X;
        if (y) q.Y = p.Y;
        if (z) q.Z = p.Z;
        var v = p - q;
        if (v.LengthSquared() < 1e-12f) return;
        if (invertiAsse) v = -v;
        switch (asseLocalUp)
        {
            case Asse.y: myTrans.Rotation = Servizi.FromToRotation(myTrans.Up, v) * myTrans.Rotation; break;
            case Asse.x: myTrans.Rotation = Servizi.FromToRotation(myTrans.Right, v) * myTrans.Rotation; break;
            default: myTrans.Rotation = Transform.LookRotation(v, Vector3.UnitY); break;
        }
    }
}

/// <summary>Sways about the start position: sin(game time) × <see cref="velocita"/> per axis.</summary>
public sealed class Muovi : Component
{
    public Vector3 velocita;
    private Vector3 _startPosition;

    protected override void Start() => _startPosition = Transform.Position;

    protected override void Update() =>
        Transform.Position = _startPosition + MathF.Sin((float)Engine.Time.Elapsed) * velocita;
}

/// <summary>Like <see cref="Muovi"/>, with the sway's pace set by <see cref="tempo"/>: sin(game time × tempo) × velocita.</summary>
public sealed class MuoviVelocita : Component
{
    public Vector3 velocita;
    public float tempo = 1f;
    private Vector3 _startPosition;

    protected override void Start() => _startPosition = Transform.Position;

    protected override void Update() =>
        Transform.Position = _startPosition + MathF.Sin((float)Engine.Time.Elapsed * tempo) * velocita;
}

/// <summary>Moves between two positions along a curve of time (ping-pong by default), with an event per cycle.</summary>
public sealed class MuoviNuovo : Component
{
    public Vector3 vettoreMovimento;
    public float velocita = 1f;
    public bool timeIndipendent = true;
    public Curve curva = new Curve(new CurveKey(0, 0), new CurveKey(1, 1)).WithWrap(CurveWrap.PingPong, CurveWrap.PingPong);
    public bool aggiornaPosizioni;
    public Transform? posizioneFinale, posizioneInizialeTrans;
    public SceneEvent callbackAnimazione = new();

    private float tempo, t;
    private Transform? trans;
    private Vector3 posizioneIniziale, posizioneFinaleVettore;
    private float currentKeyframe, oldKeyframe;

    public Vector3 PosizioneIniziale => posizioneIniziale;
    public Vector3 PosizioneFinaleVettore => posizioneFinaleVettore;
    public float T => t;
    public float CurrentKeyframe => currentKeyframe;

    /// <summary>Template set-up: the curve repeats back and forth on both sides.</summary>
    public void Reset() => curva = curva.WithWrap(CurveWrap.PingPong, CurveWrap.PingPong);

    protected override void Start()
    {
        trans = Transform;
        posizioneIniziale = posizioneInizialeTrans is not null ? posizioneInizialeTrans.Position : trans.Position;
        posizioneFinaleVettore = posizioneFinale is not null ? posizioneFinale.Position : posizioneIniziale + vettoreMovimento;
    }

    protected override void Update()
    {
        trans ??= Transform;
        tempo = (float)(timeIndipendent ? Engine.Time.UnscaledElapsed : Engine.Time.Elapsed);
        float fase = tempo * velocita;
        t = curva.Evaluate(fase);
        if (callbackAnimazione.BindingCount + callbackAnimazione.ListenerCount > 0)
        {
            currentKeyframe = fase - MathF.Truncate(fase);
            if ((currentKeyframe < oldKeyframe && velocita > 0) || (currentKeyframe > oldKeyframe && velocita < 0))
                callbackAnimazione.Invoke();
            oldKeyframe = currentKeyframe;
        }
        if (aggiornaPosizioni) AggiornaPosizioni();
        trans.Position = posizioneIniziale + (posizioneFinaleVettore - posizioneIniziale) * t;
    }

    public void AggiornaPosizioni()
    {
        if (posizioneInizialeTrans is not null) posizioneIniziale = posizioneInizialeTrans.Position;
        if (posizioneFinale is not null) posizioneFinaleVettore = posizioneFinale.Position;
    }
}

/// <summary>Turns about its own z axis at <see cref="velocita"/> degrees per second.</summary>
public sealed class Rotazione : Component
{
    public float velocita;
    private Transform? trans;

    protected override void Update()
    {
        trans ??= Transform;
        trans.Rotate(new Vector3(0, 0, velocita * Engine.Time.DeltaTime));
    }
}

/// <summary>Pulses its scale up to <see cref="scalaFinale"/> times the start during the positive half of a sine, resting between.</summary>
public sealed class Scala : Component
{
    public float scalaFinale = 1.2f;
    public float velocita = 1f;
    private Transform? trans;
    private Vector3 scalaIniziale;

    protected override void Start()
    {
        trans = Transform;
        scalaIniziale = trans.LocalScale;
    }

    protected override void Update()
    {
        if (trans is null) return;
        float s = Math.Clamp(MathF.Sin((float)Engine.Time.UnscaledElapsed * velocita), 0f, 1f);
        trans.LocalScale = scalaIniziale * (1f + (scalaFinale - 1f) * s);
    }
}

/// <summary>Copies the target's local scale every frame.</summary>
public sealed class CopiaScala : Component
{
    public Transform? target;

    protected override void Update()
    {
        if (target is { } t && t.GameObject.IsAlive) Transform.LocalScale = t.LocalScale;
    }
}

/// <summary>Caps a 3D body's speed in every physics step.</summary>
public sealed class LimitSpeed : Component
{
    public float maxSpeed = 200f;
    public Rigidbody? rigid;

    public void Reset() => rigid = GameObject.GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (rigid is not { IsAlive: true } rb) return;
        var v = rb.Velocity;
        if (v.Length() > maxSpeed) rb.Velocity = Vector3.Normalize(v) * maxSpeed;
    }
}

/// <summary>Sets the 3D gravity on its first frame.</summary>
public sealed class GravitySetter : Component
{
    public Vector3 vettoreGravita = new(0, -9.81f, 0);

    protected override void Start() => Engine.Physics3D.Gravity = vettoreGravita;
}

/// <summary>An event carrying one text (a tag).</summary>
public sealed class EventoStringa : EventoConValore<string>;

/// <summary>Raises an event with the other collider's tag when a 3D trigger contact begins, stays or ends.</summary>
public sealed class TriggerCallback : Component, ITriggerHandler
{
    public EventoStringa callbackEnter = new(), callbackStay = new(), callbackExit = new();

    public void OnTriggerEnter(Collider other) => callbackEnter.Invoke(other.Tag);
    public void OnTriggerStay(Collider other) => callbackStay.Invoke(other.Tag);
    public void OnTriggerExit(Collider other) => callbackExit.Invoke(other.Tag);
}

/// <summary>A knock sound (and buzz) when a 3D or 2D collision begins fast enough.</summary>
public sealed partial class SuonoOnCollision : Component, ICollisionHandler
{
    public AudioClip?[] suoni = [];
    public float sogliaRumore;
    public float randomPitch = 0.28f;
    public long vibrazione = 3;

    public void OnCollisionEnter(Collision collision) => Urto(collision.RelativeSpeed);

    internal void Urto(float velocita)
    {
        if (velocita <= sogliaRumore) return;
        Servizi.Suona(Engine, suoni, 1f, randomPitch, Math.Min(1f, velocita / 5f), 0, false, true);
        if (vibrazione != 0) Servizi.Vibra(Engine, vibrazione);
    }
}
