using System.Diagnostics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Paints the menu's toy icons a few at a time, in the order the tiles asked (top rows first), so the first
/// menu frame is not held up by sixty-nine pictures. Each icon fades in when it is ready.
/// </summary>
public sealed class CodaIcone : Component
{
    public const int Lato = 112;

    /// <summary>Milliseconds of painting allowed per frame.</summary>
    public float budgetMs = 5f;

    private readonly Queue<(string nome, UIImage immagine)> coda = new();
    private readonly Dictionary<string, Sprite> fatte = new();

    public int InAttesa => coda.Count;

    public void Chiedi(string nome, UIImage immagine)
    {
        if (fatte.TryGetValue(nome, out var s)) { Mostra(immagine, s, subito: true); return; }
        coda.Enqueue((nome, immagine));
    }

    protected override void Update()
    {
        if (coda.Count == 0) return;
        var sw = Stopwatch.StartNew();
        // At least one a frame, whatever the clock says.
        do
        {
            var (nome, img) = coda.Dequeue();
            if (!fatte.TryGetValue(nome, out var sprite))
            {
                sprite = Sprite.FromImage(Icons.Paint(nome, Lato, backdrop: true));
                sprite.Name = "icona " + nome;
                fatte[nome] = sprite;
            }
            if (img.IsAlive) Mostra(img, sprite, subito: false);
        } while (coda.Count > 0 && sw.Elapsed.TotalMilliseconds < budgetMs);
    }

    private void Mostra(UIImage img, Sprite sprite, bool subito)
    {
        img.Sprite = sprite;
        if (subito) { img.Alpha = 1f; return; }
        img.Alpha = 0f;
        Engine.Animazioni.Valore(img.GameObject, 0.25f, 0f, true, Curva.EaseInOut, f => img.Alpha = f);
    }
}
