/*
 * Posts sign-ins to /social/token from clients bound to chosen loopback addresses and reads from
 * the status which rule answered: 401 for a password that was checked and found wrong, 429 for a
 * try refused by a limit. Each of these tests starts its own server through ServerAsync, with low
 * limits and no failures left over from another test. The last test needs no server: it calls
 * PasswordWork directly with SlowHasher, which holds its callers until released, so that running
 * and refused work can be counted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage.Social;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Social;

/// <summary>
/// The limits on guessing passwords: a guesser is stopped by its own address, and a name it floods is slowed,
/// never shut to its owner. Each test is several people by connecting from several loopback addresses.
/// </summary>
public sealed class SignInLimitTests
{
    private const string Stranger = "127.0.0.2", Helper = "127.0.0.3", Owner = "127.0.0.4";

    /// <summary>
    /// A setting given twice makes ToDictionary throw before the server starts.
    /// </summary>
    private static Task<TestServer> ServerAsync(params (string Key, string Value)[] settings) =>
        TestServer.StartAsync(settings.ToDictionary(s => s.Key, s => (string?)s.Value));

    private static Task<HttpResponseMessage> TryAsync(HttpClient http, string userName, string password) =>
        http.PostAsJsonAsync("/social/token", new { userName, password });

    [Fact]
    public async Task AStrangerFloodingAName_IsStoppedAtItsAddress_AndTheOwnerStillSignsIn()
    {
        // Three failures are allowed, and the delay is capped at 0.2 s so that the slowed tries do
        // not hold up the test.
        await using var server = await ServerAsync(("Social:FailedSignInsAllowed", "3"), ("Social:SignInDelayMaxSeconds", "0.2"));
        var owner = await Players.NewAsync(server.Address);
        using var stranger = FromAddress.Client(server.Address, Stranger);
        using var helper = FromAddress.Client(server.Address, Helper);
        using var ownersPhone = FromAddress.Client(server.Address, Owner);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            statuses.Add((await TryAsync(stranger, owner.UserName, "wrong-guess-" + i)).StatusCode);
        }
        // From a second address the name is slowed, not shut.
        statuses.Add((await TryAsync(helper, owner.UserName, "wrong-guess-x")).StatusCode);

        // Guesses one to three are checked, four and five are refused at the stranger's address,
        // and the sixth, from the helper, is checked again.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.Unauthorized], statuses);
        // Even the right password is refused from this address, so the answer does not tell a
        // guesser that it has found it.
        var refused = await TryAsync(stranger, owner.UserName, owner.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Contains("too many failed sign-ins", await refused.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(ownersPhone, owner.UserName, owner.Password)).StatusCode);
    }

    [Fact]
    public async Task ANameFailedFromManyAddresses_MakesEachTryWaitLonger_ButTheRightPasswordStillWorks()
    {
        await using var server = await ServerAsync(("Social:FailedSignInsAllowed", "2"), ("Social:SignInDelayMaxSeconds", "1"));
        var owner = await Players.NewAsync(server.Address);
        using var ownersPhone = FromAddress.Client(server.Address, Owner);
        // Four failures from four addresses: two past the limit, so the next try waits 0.5 s.
        for (var i = 0; i < 4; i++)
        {
            using var guesser = FromAddress.Client(server.Address, $"127.0.1.{i + 1}");
            Assert.Equal(HttpStatusCode.Unauthorized, (await TryAsync(guesser, owner.UserName, "wrong-guess")).StatusCode);
        }

        var clock = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(ownersPhone, owner.UserName, owner.Password)).StatusCode);
        // The bound sits a little under the expected 0.5 s to allow for timer error. There is no
        // upper bound, since a busy machine may take longer.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.45), $"the owner's try waited only {clock.Elapsed}");

        // The right password cleared the name: the next try does not wait.
        clock.Restart();
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(ownersPhone, owner.UserName, owner.Password)).StatusCode);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(0.45), $"a cleared name still waited {clock.Elapsed}");
    }

    [Fact]
    public async Task ABurstOf200WrongGuessesAtOnce_GetsExactlyTheAllowedNumberChecked()
    {
        // With the delay at 0 the burst is not spread out by waiting, and only the limit of 10
        // holds it back.
        await using var server = await ServerAsync(("Social:FailedSignInsAllowed", "10"), ("Social:SignInDelayMaxSeconds", "0"));
        var owner = await Players.NewAsync(server.Address);
        using var stranger = FromAddress.Client(server.Address, Stranger);

        // All 200 are started before any answer is awaited, so they overlap. A limit that counted
        // a failure only once its check had finished would let more than ten through.
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => TryAsync(stranger, owner.UserName, "burst-guess-" + i)));

        var counts = answers.GroupBy(a => a.StatusCode).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(10, counts.GetValueOrDefault(HttpStatusCode.Unauthorized));
        // The rest may be split between 429 and 503 in any way, but 10 + 190 makes 200, so no
        // other status can have occurred.
        Assert.Equal(190, counts.GetValueOrDefault(HttpStatusCode.TooManyRequests) + counts.GetValueOrDefault(HttpStatusCode.ServiceUnavailable));
    }

    [Fact]
    public async Task OneAddressTryingManyNames_IsStoppedForAll_WhileOthersAreNot()
    {
        await using var server = await ServerAsync(("Social:FailedSignInsPerAddress", "5"));
        var owner = await Players.NewAsync(server.Address);
        using var stranger = FromAddress.Client(server.Address, Stranger);
        using var ownersPhone = FromAddress.Client(server.Address, Owner);

        for (var i = 0; i < 5; i++)
        {
            // Each name fails only once, so no count per name can cause the refusal that follows,
            // only the address's total of 5.
            Assert.Equal(HttpStatusCode.Unauthorized, (await TryAsync(stranger, $"name{i}x", "some-guess")).StatusCode);
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, (await TryAsync(stranger, "name9x", "some-guess")).StatusCode);
        // The stop covers a name this address has not tried before, even with the right password.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await TryAsync(stranger, owner.UserName, owner.Password)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await TryAsync(ownersPhone, owner.UserName, owner.Password)).StatusCode);
    }

    [Fact]
    public async Task PasswordHashing_RunsAFewAtOnce_AndABackedUpQueueIsTurnedAway()
    {
        var hasher = new SlowHasher();
        using var work = new PasswordWork(hasher, Options.Create(new SocialOptions
        {
            PasswordHashConcurrency = 2,
            PasswordHashQueue = 4,
            PasswordHashWaitSeconds = 30,
        }));

        // The hashes hold until every try has come, however slowly a busy machine hands them out: two running, the
        // queue full behind them (its count takes in those on their way to a free slot, so up to two more), and
        // the rest told to come back.
        var tries = Enumerable.Range(0, 40).Select(_ => Task.Run(() => work.VerifyAsync(new SocialAccount(), "hash", "pw", default))).ToArray();
        // At most 2 + 4 + 2 = 8 of the 40 tries can be held, so at least 32 must be answered while
        // the hashes wait. The 20 s allowed here is shorter than the hasher's own 30 s hold, so no
        // hash lets go and frees a slot during the wait.
        Assert.True(await Wait.UntilAsync(() => hasher.Running == 2 && tries.Count(t => t.IsCompleted) >= 32, TimeSpan.FromSeconds(20)),
            $"{hasher.Running} hashing and {tries.Count(t => t.IsCompleted)} answered");
        hasher.Go.Set();
        var results = await Task.WhenAll(tries);

        Assert.Equal(2, hasher.MostAtOnce);
        // A null result is a try that was turned away. Six is two running plus four queued, and
        // eight adds the two that may be on their way to a slot.
        Assert.InRange(results.Count(r => r is not null), 6, 8);
    }

    /// <summary>
    /// Each verification counts itself in, records the peak, holds until Go is set and counts
    /// itself out. It reports Failed every time, which does not matter here: the test only asks
    /// whether there was a result.
    /// </summary>
    private sealed class SlowHasher : IPasswordHasher<SocialAccount>
    {
        /// <summary>
        /// Verifications inside the method right now. Several threads change it, hence Interlocked
        /// for writing and Volatile for reading.
        /// </summary>
        private int _now;

        /// <summary>
        /// A field and not a property, because InterlockedMax takes it by reference.
        /// </summary>
        public int MostAtOnce;

        public string HashPassword(SocialAccount user, string password) => throw new NotSupportedException();

        /// <summary>
        /// Stays set once set, so a single Set releases the waiting hashes and also lets through
        /// the queued ones that start later.
        /// </summary>
        public readonly ManualResetEventSlim Go = new();

        public int Running => Volatile.Read(ref _now);

        public PasswordVerificationResult VerifyHashedPassword(SocialAccount user, string hashedPassword, string providedPassword)
        {
            var now = Interlocked.Increment(ref _now);
            // Passes the number returned by the increment; reading _now again could miss a peak if
            // another thread had left in between.
            InterlockedMax(ref MostAtOnce, now);
            // The time limit frees the threads even if the test fails before it reaches Set.
            Go.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref _now);
            return PasswordVerificationResult.Failed;
        }

        /// <summary>
        /// Raises target to value without a lock. The exchange writes only if target still holds
        /// what was read, otherwise the loop reads again. Say target is 1 and two threads bring 2
        /// and 3: if 2 lands first, the other's exchange fails, it sees 2 and writes 3; if 3 lands
        /// first, the thread with 2 sees 3 and stops.
        /// </summary>
        private static void InterlockedMax(ref int target, int value)
        {
            int seen;
            while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
            {
            }
        }
    }
}
