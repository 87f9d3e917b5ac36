using System.Collections;
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The suggestion box: the player's text is posted as a URL-encoded form (field "Suggestion") to the maker's
/// web host. A sent suggestion is thanked and the panel closes; one that could not be sent keeps its text,
/// says so on the panel and can be sent again.
/// </summary>
public sealed class Suggestion : Component
{
    public const string Grazie = "THANK YOU!";
    public const string CampoModulo = "Suggestion";
    public const string MessaggioInvio = "Sending…";
    public const string MessaggioNonDisponibile = "Sorry, suggestions can't be sent from this copy of Calmora.";
    public const string MessaggioFallito = "Your suggestion couldn't be sent. Please try again in a moment.";

    /// <summary>The text the player types.</summary>
    public UIInputField? textField;
    /// <summary>The send button (scaled away while sending).</summary>
    public GameObject? pulsanteInvia;
    /// <summary>The panel to close once the suggestion is sent.</summary>
    public GameObject? container;
    /// <summary>A line on the panel that says what is happening (optional).</summary>
    public UIText? stato;
    /// <summary>Seconds before an unanswered request counts as failed.</summary>
    public float tempoTimeOut = 15f;

    private bool inviando;

    /// <summary>A send is under way; further presses are ignored until it ends.</summary>
    public bool Inviando => inviando;
    /// <summary>How the last request ended (null before any).</summary>
    public HttpResult? UltimoEsito { get; private set; }

    protected override void OnEnable()
    {
        inviando = false;
        textField?.SetText("", notify: false);
        if (textField is not null) textField.Interactable = true;
        if (pulsanteInvia is not null)
        {
            Engine.Tweens.Cancel(pulsanteInvia);
            ImpostaScala(pulsanteInvia, 1f);
        }
        MostraStato("");
    }

    // The sequence stops by itself; whatever it was waiting for is dropped with it.
    protected override void OnDisable() => inviando = false;

    /// <summary>The send action, bound to the send button.</summary>
    public void Invia()
    {
        if (inviando) return;
        var testo = textField?.Text ?? "";
        if (testo.Length <= 1) return;

        var url = IndirizziWeb.Suggerimenti(Engine);
        string motivo = "";
        if (url is null || !IndirizziWeb.Consentito(url, out motivo))
        {
            Engine.Log.Warning(url is null
                ? $"Suggestion: nessun indirizzo configurato (impostazione \"{IndirizziWeb.ChiaveHost}\"), il suggerimento non parte"
                : $"Suggestion: {motivo}, il suggerimento non parte");
            MostraStato(MessaggioNonDisponibile);
            return;
        }
        if (!IsActiveAndEnabled) return;
        inviando = true;
        StartSequence(Invio(testo, url));
    }

    private IEnumerator Invio(string testo, string url)
    {
        MostraStato(MessaggioInvio);
        if (textField is not null) textField.Interactable = false;
        if (pulsanteInvia is { } bottone)
        {
            float da = ScalaDi(bottone);
            Engine.Tweens.Cancel(bottone);
            Engine.Tweens.Value(bottone, da, 0f, 0.5f, s => ImpostaScala(bottone, s)).SetEase(Ease.InSine).SetRealTime();
        }

        var richiesta = Engine.Device.Http.PostForm(url, [new KeyValuePair<string, string>(CampoModulo, testo)], tempoTimeOut);
        yield return Wait.Until(() => richiesta.IsDone);
        var esito = richiesta.Result!;
        UltimoEsito = esito;

        if (!esito.Ok)
        {
            // Not sent: the player keeps the text and the button, and is told.
            Engine.Log.Warning("Suggestion: invio non riuscito: " + esito.Error);
            inviando = false;
            if (textField is not null) textField.Interactable = true;
            MostraStato(MessaggioFallito);
            if (pulsanteInvia is { } b)
            {
                Engine.Tweens.Cancel(b);
                Engine.Tweens.Value(b, ScalaDi(b), 1f, 0.3f, s => ImpostaScala(b, s)).SetEase(Ease.OutBack).SetRealTime();
            }
            yield break;
        }

        Engine.Log.Info("Suggestion: suggerimento inviato");
        MostraStato("");
        textField?.SetText(Grazie, notify: false);
        // Real time: the panel sits on the menu, whatever time scale a toy left behind.
        yield return Wait.RealSeconds(1f);
        inviando = false;
        container?.Scompari();
    }

    private void MostraStato(string testo)
    {
        if (stato is not null) stato.Text = testo;
    }

    /// <summary>UI elements draw with their rectangle's scale; other objects with the transform's.</summary>
    internal static void ImpostaScala(GameObject go, float s)
    {
        go.Transform.LocalScale = new Vector3(s);
        if (go.GetComponent<RectTransform>() is { } rt) rt.Scale = new Vector2(s);
    }

    internal static float ScalaDi(GameObject go) =>
        go.GetComponent<RectTransform>() is { } rt ? rt.Scale.X : go.Transform.LocalScale.X;
}
