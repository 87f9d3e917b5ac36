/*
 * Pins down the behaviour of TelvoFramework's helpers: number mapping, vector edits, angles,
 * arrays, text, the punch animation and delayed calls. The arithmetic and text helpers are called
 * directly, while those that log, animate or wait for a frame get a HeadlessHost. Its clock moves
 * only when a test advances it, so the animation can be sampled at chosen moments.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Shell;

public class TelvoFrameworkTests
{
    /// <summary>
    /// The expected values follow c + (v - a) × (d - c) / (b - a). For the reversed case, 1 + 2 ×
    /// (0 - 1) / 10 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 10, 0, 1, 0.5f)]
    [InlineData(15, 0, 10, 0, 1, 1.5f)] // no clamping
    [InlineData(2, 0, 10, 1, 0, 0.8f)]  // reversed ranges
    public void MapRemapsLinearly(float v, float a, float b, float c, float d, float atteso) =>
        Assert.Equal(atteso, TelvoFramework.Map(v, a, b, c, d), 5);

    [Fact]
    public void VectorEdits()
    {
        // With no axis given, z is the one cleared.
        Assert.Equal(new Vector3(1, 2, 0), TelvoFramework.AzzeraAsse(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(0, 2, 3), TelvoFramework.AzzeraAsse(new Vector3(1, 2, 3), Asse.x));
        // The z difference of 100 is ignored, which leaves the 3-4-5 triangle.
        Assert.Equal(5f, TelvoFramework.Distanza2D(Vector3.Zero, new Vector3(3, 4, 100)), 5);
        // A Vector2 has no z, so editing that axis returns it unchanged.
        Assert.Equal(new Vector2(1, 2), TelvoFramework.Modifica(new Vector2(1, 2), Asse.z, 9));
        Assert.Equal(new Vector3(1, 2, 9), TelvoFramework.ModificaZ(new Vector3(1, 2, 3), 9));
    }

    /// <summary>
    /// From +X to +Y about +Z is 90 degrees anticlockwise and therefore 270 clockwise. Equal
    /// directions give 0 anticlockwise but 360 clockwise, so callers must not expect 0 in both
    /// senses.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, false, 270f)]
    [InlineData(1, 0, 0, 0, 1, 0, true, 90f)]
    [InlineData(1, 0, 0, 1, 0, 0, false, 360f)]
    [InlineData(1, 0, 0, 1, 0, 0, true, 0f)]
    [InlineData(2, 0, 0, 0, -5, 0, true, 270f)] // lengths do not matter
    public void Angle360IsAFullCircleAngle(float fx, float fy, float fz, float tx, float ty, float tz, bool antiorario, float atteso) =>
        Assert.Equal(atteso, TelvoFramework.Angle360(new(fx, fy, fz), new(tx, ty, tz), Vector3.UnitZ, true, antiorario), 3);

    [Fact]
    public void CentroideOfNothingIsAnErrorAndZero()
    {
        using var host = new HeadlessHost();
        // Empty input does not throw: it logs an error and returns zero. The log is optional, as
        // the call below shows.
        Assert.Equal(Vector3.Zero, TelvoFramework.Centroide([], host.Engine.Log));
        Assert.True(host.Engine.Log.Contains("Centroide richiede un array di Vector3!", LogLevel.Error));
        Assert.Equal(new Vector3(1, 1, 0), TelvoFramework.Centroide([new(0, 0, 0), new(2, 2, 0)]));
    }

    [Fact]
    public void ArrayHelpers()
    {
        // An empty array counts as all true, because no element is false.
        Assert.True(TelvoFramework.IsArrayTrue([]));
        Assert.False(TelvoFramework.IsArrayTrue([true, false]));
        Assert.True(TelvoFramework.ComparaArray<int>([], []));
        using var host = new HeadlessHost();
        Assert.False(TelvoFramework.ComparaArray([1], [1, 2], host.Engine.Log));
        Assert.True(host.Engine.Log.Contains("Gli array hanno lunghezza diversa!"));
        var dest = new int[5];
        TelvoFramework.CopiaArray([7, 8, 9], ref dest);
        // The destination had five slots and now equals a three-element array, so the helper
        // replaces the array through ref instead of filling its first slots.
        Assert.Equal([7, 8, 9], dest);
        var arr = new[] { "a" };
        TelvoFramework.AggiungiAllArray(ref arr, "b");
        Assert.Equal(["a", "b"], arr);
    }

    [Fact]
    public void TextHelpers()
    {
        // The text is split, empty pieces are dropped and the rest is joined, so the doubled comma
        // gives one dash and the trailing comma gives none.
        Assert.Equal("a-b", TelvoFramework.Replace("a,,b,", [','], "-"));
        const string testo = "???>>>"; // its Base64 holds '+' and '/'
        var normale = TelvoFramework.ToBase64(testo);
        Assert.Contains('/', normale);
        var sicuro = TelvoFramework.ToBase64(testo, safeMode: true);
        Assert.DoesNotContain('/', sicuro);
        Assert.DoesNotContain('+', sicuro);
        // Safe mode swaps just these two characters here. The six bytes encode to eight characters
        // with no '=' padding, so padding is not exercised by this text.
        Assert.Equal(normale.Replace('+', '-').Replace('/', '_'), sicuro);
        Assert.Equal(testo, TelvoFramework.FromBase64(sicuro, safeMode: true));
        Assert.Equal("città", TelvoFramework.FromBase64(TelvoFramework.ToBase64("città")));
    }

    [Fact]
    public void PunchGoesUpAndBackInUnscaledTimeEvenWhilePaused()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("Punch");
        host.Engine.Time.TimeScale = 0;
        TelvoFramework.Punch(go.Transform);
        host.Advance(0.1f);
        // The peak of 1.2 comes at 0.1 s. At 0.2 s the scale is on its way down, and by 0.35 s it
        // must equal one exactly, with no rounding left over.
        Assert.Equal(1.2f, go.Transform.LocalScale.X, 2);
        host.Advance(0.1f);
        Assert.InRange(go.Transform.LocalScale.X, 1.05f, 1.15f);
        host.Advance(0.15f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
        Assert.False(host.Engine.Animazioni.IsTweening(go));
    }

    [Fact]
    public void ASecondPunchRestartsFromTheCurrentScale()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("Punch");
        TelvoFramework.Punch(go.Transform);
        host.Advance(0.05f);
        // The second punch arrives halfway through the first one's rise and reaches its own peak
        // 0.1 s later. A first tween still running would pull the scale away from 1.5.
        TelvoFramework.Punch(go.Transform, 1.5f);
        host.Advance(0.1f);
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void SetActiveIfNeededAndAlpha()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("x");
        TelvoFramework.SetActiveSeNecessario(go, true);
        Assert.True(go.ActiveSelf);
        TelvoFramework.SetActiveSeNecessario(go, false);
        Assert.False(go.ActiveSelf);
        Assert.Equal(new Rgba(1, 0.5f, 0.2f, 0.3f), TelvoFramework.SetAlpha(new Rgba(1, 0.5f, 0.2f), 0.3f));
    }

    [Fact]
    public void InvokeNextFrameRunsOnceAFrameLaterAndNotWhenTheCallerIsGone()
    {
        using var host = new HeadlessHost();
        var c = host.Engine.CreateObject("c").AddComponent<Marcatore>();
        int n = 0;
        TelvoFramework.InvokeNextFrame(c, () => n++);
        Assert.Equal(0, n);
        host.Step(3);
        Assert.Equal(1, n);
        TelvoFramework.InvokeNextFrame(c, () => n++);
        // The caller is disabled before the next frame, not destroyed, and that alone is enough to
        // drop the pending call.
        c.Enabled = false;
        host.Step(2);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// An empty component that serves as the caller to which a delayed call is tied.
    /// </summary>
    public sealed class Marcatore : Component;
}
