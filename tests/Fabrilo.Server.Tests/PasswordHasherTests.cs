/*
 * Exercises PasswordHasher through its public methods, without a running server. Hashing and
 * rehash checks go through an instance, because they depend on its iteration count, while Verify
 * is static and takes what it needs from the stored string. The last test starts threads to show
 * that work beyond Capacity is refused with a 503 instead of waiting.
 */
using Fabrilo.Server.Accounts;

namespace Fabrilo.Server.Tests;

public sealed class PasswordHasherTests
{
    private readonly PasswordHasher mHasher = new(TestServer.TestIterations);

    [Fact]
    public void SamePasswordHashesDifferentlyEachTimeAndVerifies()
    {
        var a = mHasher.Hash("correct horse");
        var b = mHasher.Hash("correct horse");

        Assert.NotEqual(a, b);
        Assert.DoesNotContain("correct horse", a);
        Assert.True(PasswordHasher.Verify("correct horse", a));
        Assert.True(PasswordHasher.Verify("correct horse", b));
        // Differs from the hashed password only in the case of its last letter.
        Assert.False(PasswordHasher.Verify("correct horsE", a));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("pbkdf2-sha256$0$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$1000$not base64$AAAA")]
    [InlineData("md5$1000$AAAA$AAAA")]
    public void DamagedHashesVerifyNothing(string stored) => Assert.False(PasswordHasher.Verify("anything", stored));

    [Fact]
    public void WeakerHashesAreMarkedForRehash()
    {
        // Ten iterations must lie below TestServer.TestIterations, or this hash would not count as
        // weak.
        var weak = new PasswordHasher(10).Hash("pw");

        Assert.True(mHasher.NeedsRehash(weak));
        Assert.False(mHasher.NeedsRehash(mHasher.Hash("pw")));
        Assert.Equal(600_000, ServerOptions.DefaultPasswordIterations);
    }

    /// <summary>
    /// A null stored hash stands for an account that was not found; the answer must be false, not
    /// an exception.
    /// </summary>
    [Fact]
    public async Task UnknownAccountStillCostsAHashAndFails() =>
        Assert.False(await mHasher.VerifyAsync("whatever", null));

    [Fact]
    public void BeyondItsQueueTheHasherAnswersBusyAtOnce()
    {
        // Slow hashes, all asked for at the same instant: the first ones are admitted, the rest refused.
        var hasher = new PasswordHasher(2_000_000, queue: 1);
        var stored = hasher.Hash("pw");
        // With 8 processors Capacity is 9, so 27 threads compete and some must be refused.
        var count = hasher.Capacity * 3;
        var ok = 0;
        var busy = 0;
        using var start = new Barrier(count);
        var threads = Enumerable.Range(0, count).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            try
            {
                // GetResult rethrows the ApiException itself, not an AggregateException, so the
                // filter below can match it.
                if (hasher.VerifyAsync("pw", stored).GetAwaiter().GetResult()) Interlocked.Increment(ref ok);
            }
            catch (Api.ApiException e) when (e.Status == 503 && e.Code == "busy") { Interlocked.Increment(ref busy); }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(count, ok + busy);
        Assert.True(ok >= hasher.Capacity, $"{ok} checked");
        Assert.True(busy > 0, "none refused");
        Assert.Equal(Environment.ProcessorCount + 1, hasher.Capacity);
    }
}
