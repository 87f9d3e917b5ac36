using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>The start-up scene: only the cover that loads "Main" in the background and fades away over it.</summary>
public static class ScenaAvvio
{
    public const string Nome = "Avvio";

    public static void Costruisci(Engine engine)
    {
        var canvas = UIFactory.CreateCanvas(engine, "Copertura", sortOrder: 100);
        var cover = UIFactory.CreateElement(canvas, "Fader").Stretch();
        var gruppo = cover.AddComponent<UIGroup>();
        var fondo = UIFactory.CreateElement(cover, "Fondo").Stretch(-40, -40, -40, -40);
        fondo.AddComponent<UIImage>(i => { i.Color = ScenaPrincipale.CieloBasso; i.TopColor = ScenaPrincipale.CieloAlto; });
        var titolo = UIFactory.CreateElement(cover, "Titolo").Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(420, 90));
        titolo.AddComponent<UIText>(t => { t.Text = "Calmora"; t.FontSize = 72; t.Color = ScenaPrincipale.Inchiostro; });
        var sotto = UIFactory.CreateElement(cover, "Respiro").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(420, 40));
        sotto.AddComponent<UIText>(t => { t.Text = "take a slow breath"; t.FontSize = 24; t.Color = ScenaPrincipale.InchiostroTenue; });
        // The cover starts a touch large and settles to full size as loading begins.
        ScalaUI.Set(cover.Transform, new Vector3(1.04f, 1.04f, 1));
        // The fader keeps its canvas with it across the scene change.
        canvas.GameObject.AddComponent<Fader>(f => { f.velocita = 1f; f.fader = cover.Transform; f.faderGroup = gruppo; });
    }
}
