using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The start-up cover: keeps itself across the scene change, loads "Main" in the background, lets it
/// activate once loading is nearly done, then fades away over the menu and hides.
/// </summary>
public sealed class Fader : Component
{
    public const string ScenaPrincipale = "Main";

    public float velocita = 1f;
    /// <summary>The cover's rectangle, brought to scale 1 at start-up.</summary>
    public Transform? fader;
    /// <summary>The cover's group; its alpha goes from 1 to 0.</summary>
    public IAlphaTarget? faderGroup;

    public SceneOperation? Caricamento { get; private set; }

    protected override void Start() => StartSequence(Avvio());

    private IEnumerator Avvio()
    {
        Engine.DontDestroyOnLoad(GameObject);
        yield return Wait.Seconds(0.1f);
        if (fader is not null) Engine.Animazioni.Scala(fader, Vector3.One, 0.1f, Curva.Lineare);
        StartSequence(CaricaMain());
        yield return Wait.Seconds(0.4f);
        StartSequence(Dissolvi());
    }

    private IEnumerator CaricaMain()
    {
        Caricamento = Engine.Scenes.LoadAsync(ScenaPrincipale);
        if (Caricamento is null) yield break;
        Caricamento.AllowSceneActivation = false;
        while (Caricamento.Progress <= 0.89f) yield return null;
        Caricamento.AllowSceneActivation = true;
    }

    private IEnumerator Dissolvi()
    {
        while (true)
        {
            float alpha = faderGroup?.Alpha ?? 0f;
            if (alpha == 0f)
            {
                GameObject.SetActive(false);
                yield break;
            }
            float t = (float)Engine.Time.Elapsed;
            if (faderGroup is not null) faderGroup.Alpha = 1f - Math.Clamp(t * velocita, 0f, 1f);
            yield return Wait.Seconds(0.016f);
        }
    }
}
