/*
 * Checks that a UIText reuses its Layout until its text changes, and that a clone's Layout is
 * separate from its source's. Both tests build a label on a canvas in a headless host, with
 * wrapping off, and judge by glyph counts, size and allocated bytes.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Performance;

/// <summary>Texts keep their laid-out glyphs between frames; the cache must never show another text's glyphs.</summary>
public class LayoutCacheTests
{
    [Fact]
    public void A_cloned_label_lays_out_its_own_text_and_leaves_the_original_alone()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var canvas = UIFactory.CreateCanvas(e);
        var element = UIFactory.CreateElement(canvas, "label");
        element.SizeDelta = new Vector2(400, 80);
        var original = element.GameObject.AddComponent<UIText>(t => { t.Text = "ab"; t.Wrap = false; });
        // Reading Layout here has the original laid out before it is cloned, so a shared cache
        // would show up below.
        Assert.Equal(2, original.Layout.Glyphs.Count);

        var copy = e.Instantiate(element.GameObject, canvas.Transform).GetComponent<UIText>()!;
        copy.Text = "abcdef";
        Assert.Equal(6, copy.Layout.Glyphs.Count);
        Assert.Equal(2, original.Layout.Glyphs.Count);
        Assert.NotSame(original.Layout, copy.Layout);
    }

    [Fact]
    public void A_label_is_laid_out_again_when_its_text_changes_and_not_otherwise()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var canvas = UIFactory.CreateCanvas(e);
        var text = UIFactory.CreateElement(canvas, "label").GameObject.AddComponent<UIText>(t => { t.Text = "one"; t.Wrap = false; });
        var first = text.Layout.Size;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) _ = text.Layout;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        text.Text = "one two three";
        Assert.True(text.Layout.Size.X > first.X);
        // The string has 13 characters, two of them spaces; spaces yield no glyph, hence 11.
        Assert.Equal(11, text.Layout.Glyphs.Count);
    }
}
