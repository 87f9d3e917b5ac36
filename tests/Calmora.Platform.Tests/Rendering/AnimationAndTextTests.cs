/*
 * Checks clip playback on an Animation component and the layout of rich text. The clip tests share
 * Make, which sets up a headless host with two clips, and move time by calling Advance on that
 * host. The text tests need no host: they build a TextLayout with approximate glyphs and read its
 * glyphs, size and line count.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Rendering;

public class AnimationAndTextTests
{
    /// <summary>
    /// The caller owns the returned host and has to dispose it. Both clips write their time
    /// straight into the transform, so a pose tells which time was applied.
    /// </summary>
    private static (HeadlessHost, Animation) Make()
    {
        var host = new HeadlessHost();
        var a = host.Engine.CreateObject("a").AddComponent<Animation>();
        a.AddClip("rise", 1f, (go, t) => go.Transform.LocalPosition = new Vector3(0, t, 0));
        a.AddClip("spin", 2f, (go, t) => go.Transform.LocalEulerAngles = new Vector3(0, 0, t * 10), loop: true);
        return (host, a);
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_stops()
    {
        var (host, a) = Make();
        using var _ = host;
        string? finished = null;
        a.Finished += n => finished = n;
        Assert.True(a.Play("rise"));
        host.Advance(0.5f);
        Assert.True(a.IsPlaying);
        Assert.InRange(a.Transform.LocalPosition.Y, 0.45f, 0.55f);
        // This goes to 1.5 s on a clip of 1 s. The last pose must be the one at exactly 1, not an
        // overshoot.
        host.Advance(1f);
        Assert.False(a.IsPlaying);
        Assert.Equal(1f, a.Transform.LocalPosition.Y, 4);
        Assert.Equal("rise", finished);
    }

    [Fact]
    public void Looping_clip_wraps_and_speed_and_seek_apply()
    {
        var (host, a) = Make();
        using var _ = host;
        a.Speed = 2;
        a.Play("spin");
        host.Advance(1.5f); // 3 s of clip time on a 2 s loop
        Assert.True(a.IsPlaying);
        Assert.InRange(a.Time, 0.9f, 1.1f);
        // Seek applies the pose without an Advance: 0.25 * 10 gives 2.5 degrees.
        a.Seek(0.25f);
        Assert.Equal(2.5f, a.Transform.LocalEulerAngles.Z, 3);
        Assert.False(a.Play("missing"));
        Assert.True(host.Engine.Log.Contains("missing"));
        Assert.Equal(2f, a.LengthOf("spin"));
    }

    [Fact]
    public void Rich_text_colours_nest_and_unknown_tags_stay_visible()
    {
        var l = new TextLayout();
        l.Build("a<color=#ff8800>b<color=red>c</color>d</color>e<x>", ApproximateGlyphs.Instance, 10, Rgba.White, TextAlignment.Left, 0);
        var colours = l.Glyphs.Select(g => g.Color).ToArray();
        Assert.Equal(Rgba.White, colours[0]);
        Assert.Equal(Rgba.FromHex(0xff8800), colours[1]);
        Assert.Equal(new Rgba(1, 0, 0), colours[2]);
        // Closing the inner tag goes back to the enclosing colour, not to the base white.
        Assert.Equal(Rgba.FromHex(0xff8800), colours[3]);
        Assert.Equal(Rgba.White, colours[4]);
        Assert.Equal("abcde<x>", TextLayout.StripTags("a<color=#ff8800>b<color=red>c</color>d</color>e<x>"));
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_within_the_width()
    {
        var m = ApproximateGlyphs.Instance;
        var one = TextLayout.Measure("hello world again", m, 20);
        var l = new TextLayout();
        // Six tenths of the single-line width cannot hold the text, so at least one break is
        // forced.
        l.Build("hello world again", m, 20, Rgba.White, TextAlignment.Left, one.X * 0.6f);
        Assert.True(l.LineCount >= 2);
        Assert.True(l.Size.X <= one.X * 0.6f + 0.01f);
        Assert.True(l.Size.Y > one.Y);
        var centred = new TextLayout();
        centred.Build("hi", m, 20, Rgba.White, TextAlignment.Center, 0);
        // Centred text straddles x = 0, so its first glyph starts half the width to the left.
        Assert.Equal(-centred.Size.X / 2, centred.Glyphs[0].X, 3);
    }
}
