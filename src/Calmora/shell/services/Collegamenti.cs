using System.Collections;
using Calmora.Platform;

namespace Calmora;

/// <summary>Opens its link with the device's link opener (http and https only; the store link is refused on the desktop).</summary>
public sealed class OpenUrl : Component
{
    public string url = "";

    /// <summary>Bound to a link button.</summary>
    public void ApriUrl() => Engine.Device.OpenUrl(url);
}

/// <summary>The trailer button: one link for players whose device speaks Chinese, another for everyone else.</summary>
public sealed class Trailer : Component
{
    public string linkYoutube = "";
    public string linkForChina = "";

    /// <summary>The link this device gets.</summary>
    public string LinkScelto => Engine.Device.Language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
        ? linkForChina
        : linkYoutube;

    /// <summary>Bound to the trailer button.</summary>
    public void ApriUrl() => Engine.Device.OpenUrl(LinkScelto);
}

/// <summary>
/// Shares a screenshot: once the frame is drawn the screen is read as an RGB picture, kept in the cache
/// folder as "shared img.png" and handed to the share sheet, which on the desktop saves it in the pictures
/// folder. Where it went is shown on <see cref="avviso"/> for a few seconds.
/// </summary>
public sealed class ShareMio : Component
{
    public const string NomeFile = "shared img.png";

    public string subject = "";
    public string text = "";
    /// <summary>A label that tells the player where the picture was saved (optional).</summary>
    public UIText? avviso;
    /// <summary>Seconds the notice stays.</summary>
    public float durataAvviso = 4f;

    /// <summary>Where the last shared picture was saved, or null.</summary>
    public string? UltimoPercorso { get; private set; }
    public string? UltimoFileCache { get; private set; }

    /// <summary>Bound to the share button.</summary>
    public void Share()
    {
        if (!IsActiveAndEnabled) return;
        StartSequence(Condividi());
    }

    private IEnumerator Condividi()
    {
        // The picture is taken at the end of this frame, once everything is drawn.
        PixelImage? schermo = null;
        bool atteso = Engine.Rendering.CaptureNextFrame(null, img => schermo = img);
        if (!atteso)
        {
            Engine.Log.Warning("Share: nessuna immagine dello schermo da condividere");
            yield break;
        }
        yield return Wait.Until(() => schermo is not null);
        var png = PngRgb(schermo!);
        schermo = null;
        UltimoFileCache = Engine.Device.WriteCacheFile(NomeFile, png);
        var percorso = Engine.Device.Share(png, subject, text);
        if (percorso is null) { Mostra("Sorry, the picture couldn't be saved."); yield break; }
        UltimoPercorso = percorso;
        Mostra("Picture saved to " + percorso);
    }

    /// <summary>The screen as a PNG without transparency (every pixel opaque, like a 24-bit picture).</summary>
    internal static byte[] PngRgb(PixelImage img)
    {
        var rgba = img.ToRgba8();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return PngEncoder.Encode(img.Width, img.Height, rgba);
    }

    private void Mostra(string messaggio)
    {
        if (avviso is null) return;
        avviso.Text = messaggio;
        avviso.GameObject.SetActive(true);
        Engine.Tweens.Cancel(avviso.GameObject);
        var go = avviso.GameObject;
        Engine.Tweens.DelayedCall(go, durataAvviso, () => { if (avviso is not null && avviso.Text == messaggio) go.SetActive(false); }, realTime: true);
    }
}

/// <summary>
/// The news board: shown once after each update. A first installation only remembers the version; a
/// different stored version shows the board and remembers the new one.
/// </summary>
public sealed class BulletinBoard : Component
{
    public const string ChiaveVersione = "CurrentVersion";

    /// <summary>The board.</summary>
    public GameObject? bulletin;
    /// <summary>The label that shows the version.</summary>
    public UIText? versione;

    protected override void Start()
    {
        var s = Engine.Settings;
        var attuale = Engine.Device.AppVersion;
        if (!s.HasKey(ChiaveVersione))
        {
            s.SetString(ChiaveVersione, attuale);
            return;
        }
        if (s.GetString(ChiaveVersione) != attuale) ShowBoard();
    }

    public void ShowBoard()
    {
        var attuale = Engine.Device.AppVersion;
        bulletin?.Appari();
        if (versione is not null) versione.Text = attuale;
        Engine.Settings.SetString(ChiaveVersione, attuale);
    }
}
