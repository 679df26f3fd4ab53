/*
 * Runs Tween.To on a clock of 0.1 s a frame, so a tween of one second takes ten frames, and checks
 * its values, its completion callback and Kill.
 */
using System.Numerics;
using Fabrilo.Engine;

namespace Fabrilo.Engine.Tests.Effects;

public sealed class TweenTests : IDisposable
{
    readonly TestHost _host = new(frameSeconds: 0.1f);
    public void Dispose() => _host.Dispose();

    [Fact]
    public void EasesOutToTheTargetAndCompletesOnce()
    {
        var values = new List<Vector2>();
        var done = 0;
        Tween.To(Vector2.Zero, new Vector2(10, -10), 1f, values.Add, () => done++);
        _host.Step(5);
        Assert.Equal(0, done);
        // Ease-out: past the middle at half time.
        Assert.True(values[^1].X > 5, values[^1].ToString());
        // Fifteen frames have now run, five past the end. Ten values and one callback show that
        // nothing is reported after completion.
        _host.Step(10);
        Assert.Equal(1, done);
        Assert.Equal(new Vector2(10, -10), values[^1]);
        Assert.Equal(10, values.Count);
    }

    [Fact]
    public void KilledTweenStopsWithoutItsCallback()
    {
        var done = false;
        var last = Vector2.Zero;
        var h = Tween.To(Vector2.Zero, Vector2.One, 1f, v => last = v, () => done = true, Ease.Linear);
        _host.Step(3);
        // Three linear frames reach 0.3, and Kill must leave the value there without jumping to
        // the target.
        h.Kill();
        var at = last;
        _host.Step(20);
        Assert.False(done);
        Assert.Equal(at, last);
        Assert.Equal(0.3f, at.X, 3);
    }
}
