using System.Collections;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The connectivity probe: a GET with a time-out to a small text file on the maker's host. Its waiting runs
/// as a sequence of the component that owns it (<c>scriptPadre</c>), so it stops with that component.
/// </summary>
public sealed class NetworkManager
{
    private readonly Component scriptPadre;
    private bool isCheckingConnection;
    private Sequence? sonda;

    /// <summary>Result of the last probe.</summary>
    public bool connesso;

    public NetworkManager(Component scriptPadre) { this.scriptPadre = scriptPadre; }

    /// <summary>
    /// Whether a probe is running. A probe whose owner was disabled or destroyed midway has stopped with it,
    /// so the mark is cleared here rather than left set for ever (which would refuse every later probe).
    /// </summary>
    public bool IsCheckingConnection
    {
        get
        {
            if (isCheckingConnection && sonda is not { IsRunning: true }) isCheckingConnection = false;
            return isCheckingConnection;
        }
    }

    /// <summary>
    /// Probes the connection unless a probe is already running. <paramref name="urlDaTestare"/> defaults to
    /// the test file on the configured host; a time-out counts as a network error.
    /// </summary>
    public void CheckConnection(Action? callbackSuccesso = null, Action? callbackFallimento = null, int tempoTimeOut = 20, string? urlDaTestare = null)
    {
        if (IsCheckingConnection) return;
        var engine = scriptPadre.Engine;
        urlDaTestare ??= IndirizziWeb.TestConnessione(engine);
        if (urlDaTestare is null)
        {
            Esito(engine, false, $"nessun indirizzo configurato (impostazione \"{IndirizziWeb.ChiaveHost}\")", callbackSuccesso, callbackFallimento);
            return;
        }
        if (!IndirizziWeb.Consentito(urlDaTestare, out var motivo))
        {
            Esito(engine, false, motivo, callbackSuccesso, callbackFallimento);
            return;
        }
        isCheckingConnection = true;
        sonda = scriptPadre.StartSequence(Sonda(engine, urlDaTestare, tempoTimeOut, callbackSuccesso, callbackFallimento));
        if (sonda is null) isCheckingConnection = false; // the owner is not active: the engine has said so
    }

    private IEnumerator Sonda(Engine engine, string url, int tempoTimeOut, Action? ok, Action? ko)
    {
        var richiesta = engine.Device.Http.Get(url, Math.Max(1, tempoTimeOut));
        yield return Wait.Until(() => richiesta.IsDone);
        isCheckingConnection = false;
        var r = richiesta.Result!;
        Esito(engine, r.Ok, r.Error, ok, ko);
    }

    private void Esito(Engine engine, bool riuscito, string errore, Action? ok, Action? ko)
    {
        connesso = riuscito;
        if (riuscito)
        {
            engine.Log.Info("♣ Connessione a Pelvaro ok");
            ok?.Invoke();
        }
        else
        {
            engine.Log.Info("<color='red'>♣ Connessione a Pelvaro assente:" + errore + "</color>");
            ko?.Invoke();
        }
    }
}
