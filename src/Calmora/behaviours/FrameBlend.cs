using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// A full-screen frame blend: the camera draws into a ring of render textures and the picture on screen is
/// this frame laid over the last few, each older one fainter, so moving things leave soft ghosts.
/// </summary>
/// <remarks>
/// The renderer's full-screen passes read one picture each, so the blend is a stack of passes from the
/// oldest frame to the newest: out = cur·(1−w) + prev₁·(1−w)·w + prev₂·(1−w)·w² + prev₃·w³ with w the
/// weight of the past, <see cref="PesoPassato"/> × "_MaxTransparency". That is the feedback blend of a
/// camera that does not clear, cut off after four frames.
/// </remarks>
public sealed class ClearFlagsImageEffect : Component
{
    public const string NomeShader = "Hidden/ClearFlagsImageEffect";
    public const int Fotogrammi = 4;
    /// <summary>Share of the past frames in the picture at full transparency.</summary>
    public const float PesoPassato = 0.5f;

    public const string Shader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Peso;
        uniform float _MaxTransparency;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb, clamp(_Peso, 0.0, 1.0));
        }
        """;

    private float _maxTransparency = 1f;
    public float MaxTransparency { get => _maxTransparency; set => _maxTransparency = value; }

    private Camera? telecamera;
    private RenderTexture[] fotogrammi = [];
    private FullScreenPass[]? passate;
    private int corrente = -1, disegnati;

    public IReadOnlyList<FullScreenPass> Passate => passate ?? [];
    public RenderTexture? FotogrammoPrecedente => fotogrammi.Length == 0 || disegnati < 2 ? null : fotogrammi[(corrente + Fotogrammi - 1) % Fotogrammi];
    public Camera? Telecamera => telecamera;

    protected override void Start()
    {
        telecamera = GameObject.GetComponent<Camera>() ?? Servizi.TelecameraPrincipale(Engine);
        Engine.Screen.Resized += Ridimensiona;
        CreaFotogrammi();
        Installa();
    }

    protected override void OnEnable()
    {
        if (telecamera is not null) Installa();
    }

    private void Ridimensiona(ScreenInfo s)
    {
        if (!IsAlive) return;
        CreaFotogrammi();
    }

    private void CreaFotogrammi()
    {
        int w = Math.Max(1, Engine.Screen.Width), h = Math.Max(1, Engine.Screen.Height);
        fotogrammi = Engine.GetSystem<RisorseFrameBlend>().Ring(w, h, Fotogrammi);
        disegnati = 0;
    }

    private void Installa()
    {
        if (passate is not null) return;
        passate = new FullScreenPass[Fotogrammi];
        for (int i = 0; i < Fotogrammi; i++)
        {
            passate[i] = new FullScreenPass(Shader) { Enabled = false };
            Engine.Rendering.FullScreenPasses.Add(passate[i]);
        }
    }

    protected override void LateUpdate()
    {
        if (telecamera is not { IsAlive: true } cam || passate is null || fotogrammi.Length < Fotogrammi) return;
        corrente = (corrente + 1) % Fotogrammi;
        cam.TargetTexture = fotogrammi[corrente];
        disegnati = Math.Min(disegnati + 1, Fotogrammi);
        float w = PesoPassato * Math.Clamp(_maxTransparency, 0f, 1f);
        // Oldest first; the oldest frame available lays the ground, each newer one goes over it.
        int primo = Fotogrammi - disegnati;
        for (int j = 0; j < Fotogrammi; j++)
        {
            var p = passate[j];
            int eta = Fotogrammi - 1 - j; // 0 = this frame
            p.Enabled = j >= primo;
            p.Source = fotogrammi[(corrente - eta + Fotogrammi) % Fotogrammi];
            p.Properties.SetFloat("_Peso", j == primo ? 1f : 1f - w);
            p.Properties.SetFloat("_MaxTransparency", Math.Clamp(_maxTransparency, 0f, 1f));
        }
    }

    protected override void OnDisable()
    {
        if (passate is not null)
        {
            foreach (var p in passate) Engine.Rendering.FullScreenPasses.Remove(p);
            passate = null;
        }
        if (telecamera is { IsAlive: true } cam && Array.IndexOf(fotogrammi, cam.TargetTexture) >= 0) cam.TargetTexture = null;
        disegnati = 0;
    }

    protected override void OnDestroy() => Engine.Screen.Resized -= Ridimensiona;
}

/// <summary>The render textures of the frame blend, kept per engine and size so switching it on again reuses them.</summary>
internal sealed class RisorseFrameBlend(Engine engine) : EngineSystem(engine)
{
    private readonly Dictionary<(int, int), RenderTexture[]> anelli = new();

    public RenderTexture[] Ring(int w, int h, int n)
    {
        if (!anelli.TryGetValue((w, h), out var r) || r.Length != n)
        {
            // Pictures of an old window size are let go, so the renderer can free them.
            anelli.Clear();
            r = new RenderTexture[n];
            for (int i = 0; i < n; i++) r[i] = new RenderTexture(w, h);
            anelli[(w, h)] = r;
        }
        return r;
    }
}
