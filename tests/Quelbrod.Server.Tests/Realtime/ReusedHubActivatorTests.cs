/*
 * Checks that ReusedHubActivator hands out a released hub again and that the reused hub talks to
 * the clients of its current call. The test plays the part of SignalR: it creates the hub, sets
 * Clients, calls a method and releases it, twice over. RecordingClients stands in for the
 * connection and notes each message under its own name, so a message sent to the wrong caller is
 * visible.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Quelbrod.Server.Realtime;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class ReusedHubActivatorTests
{
    public interface IProbeClient
    {
        Task Hello(string text);
    }

    public sealed class ProbeHub : Hub<IProbeClient>
    {
        public Task Greet() => Clients.Caller.Hello("hi");
    }

    [Fact]
    public async Task A_reused_hub_answers_the_caller_of_its_current_call()
    {
        // An empty service provider is enough, since ProbeHub takes nothing in its constructor.
        var activator = new ReusedHubActivator<ProbeHub, IProbeClient>(new ServiceCollection().BuildServiceProvider());
        var first = new RecordingClients("first");
        var second = new RecordingClients("second");

        // The cast on the next line is needed because the typed hub hides Clients behind a typed
        // property; the untyped one on the base class is what SignalR sets.
        var hub = activator.Create();
        ((Hub)hub).Clients = first;
        await hub.Greet();
        activator.Release(hub);

        var again = activator.Create();
        // Without this the test could pass on a fresh hub and say nothing about reuse.
        Assert.Same(hub, again);
        ((Hub)again).Clients = second;
        await again.Greet();

        // A hub that held on to its first caller's proxy would put both messages in this list and
        // leave the second one empty.
        Assert.Equal(["first: Hello"], first.Sent);
        Assert.Equal(["second: Hello"], second.Sent);
    }

    /// <summary>
    /// Is both the set of clients and the proxy it returns as Caller, so whatever the hub sends to
    /// its caller ends up in Sent.
    /// </summary>
    private sealed class RecordingClients(string name) : IHubCallerClients, IClientProxy
    {
        public List<string> Sent { get; } = [];

        public IClientProxy Caller => this;

        public Task SendCoreAsync(string method, object?[] args, CancellationToken cancellationToken = default)
        {
            Sent.Add($"{name}: {method}");
            return Task.CompletedTask;
        }

        /// <summary>
        /// The hub under test answers only its caller, so all other routes throw and a message
        /// taking one fails the test.
        /// </summary>
        public IClientProxy Others => throw new NotSupportedException();
        public IClientProxy All => throw new NotSupportedException();
        public IClientProxy AllExcept(IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IClientProxy Client(string connectionId) => throw new NotSupportedException();
        public IClientProxy Clients(IReadOnlyList<string> connectionIds) => throw new NotSupportedException();
        public IClientProxy Group(string groupName) => throw new NotSupportedException();
        public IClientProxy GroupExcept(string groupName, IReadOnlyList<string> excludedConnectionIds) => throw new NotSupportedException();
        public IClientProxy Groups(IReadOnlyList<string> groupNames) => throw new NotSupportedException();
        public IClientProxy OthersInGroup(string groupName) => throw new NotSupportedException();
        public IClientProxy User(string userId) => throw new NotSupportedException();
        public IClientProxy Users(IReadOnlyList<string> userIds) => throw new NotSupportedException();
    }
}
