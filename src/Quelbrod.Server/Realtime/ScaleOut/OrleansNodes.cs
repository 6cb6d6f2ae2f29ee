using System.Net;
using Orleans.Configuration;
using Orleans.Placement;
using Orleans.Runtime;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>One node's inbox, living on that node's silo: other nodes hand it their batches of frames.</summary>
public interface INodeGrain : IGrainWithStringKey
{
    Task OpenAsync();

    Task DeliverAsync(byte[] batch);
}

// Made where it is first asked for, which is the node itself at start; it then stays for the node's life.
[PreferLocalPlacement]
internal sealed class NodeGrain(OrleansCarrier carrier) : Grain, INodeGrain
{
    private bool _ours;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _ours = this.GetPrimaryKeyString() == carrier.NodeId;
        if (_ours)
        {
            DelayDeactivation(TimeSpan.FromDays(3650));
        }
        return Task.CompletedTask;
    }

    public Task OpenAsync() => Task.CompletedTask;

    public Task DeliverAsync(byte[] batch)
    {
        if (_ours)
        {
            carrier.Receive(batch);
        }
        else
        {
            // The inbox of a node that is gone, made again here by a late sender: what it gets goes nowhere.
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}

/// <summary>Frames between nodes over Orleans' own links from silo to silo; Redis only lists the silos.</summary>
internal sealed class OrleansCarrier(NodeName name, IGrainFactory grains, IClusterMembershipService membership, ILogger<OrleansCarrier> log)
    : INodeCarrier
{
    private Action<ReadOnlyMemory<byte>>? _onBatch;

    public string NodeId => name.Id;

    public async Task StartAsync(Action<ReadOnlyMemory<byte>> onBatch)
    {
        _onBatch = onBatch;
        // Right after a node crashed the cluster still counts it until a probe round says it is gone, and
        // the inbox cannot be recorded meanwhile: this node waits that out rather than fail to start.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            try
            {
                await grains.GetGrain<INodeGrain>(NodeId).OpenAsync();
                return;
            }
            catch (Exception ex) when (ex is TimeoutException or OrleansException && DateTime.UtcNow < deadline)
            {
                log.LogInformation("This node's inbox is not open yet ({Message}); trying again", ex.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(500));
            }
        }
    }

    public Task SendAsync(string node, byte[] batch) => grains.GetGrain<INodeGrain>(node).DeliverAsync(batch);

    public bool IsAlive(string node)
    {
        foreach (var member in membership.CurrentSnapshot.Members.Values)
        {
            if (member.Name == node && member.Status == SiloStatus.Active)
            {
                return true;
            }
        }
        return false;
    }

    public void Receive(byte[] batch) => _onBatch?.Invoke(batch);
}

/// <summary>This node's id, fixed before the silo starts since the silo goes by it.</summary>
internal sealed record NodeName(string Id);

internal static class OrleansNodes
{
    public static void AddOrleansNodes(this IServiceCollection services, ScaleOutOptions scale, ScaleOutEngineOptions engine)
    {
        var name = new NodeName(Guid.NewGuid().ToString("n")[..16]);
        services.AddSingleton(name);
        services.AddSingleton<OrleansCarrier>();
        services.AddSingleton<INodeCarrier>(sp => sp.GetRequiredService<OrleansCarrier>());
        var probe = TimeSpan.FromSeconds(engine.ProbeTimeoutSeconds);
        services.AddOrleans(silo =>
        {
            silo.UseRedisClustering(o =>
            {
                var redis = ConfigurationOptions.Parse(scale.Configuration);
                redis.AbortOnConnectFail = false;
                o.ConfigurationOptions = redis;
            });
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = scale.Prefix;
                o.ServiceId = "quelbrod";
            });
            silo.Configure<SiloOptions>(o => o.SiloName = name.Id);
            // The directory that rebuilds what a crashed node held from the live activations: with the
            // default one, a node started after a crash could miss the survivor's inbox and make its own.
#pragma warning disable ORLEANSEXP003 // Marked for evaluation in this release; the default directory loses entries on a crash.
            silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
            // No gateway: nothing but the nodes themselves talks to the cluster.
            silo.ConfigureEndpoints(IPAddress.Parse(engine.SiloAddress), engine.SiloPort, 0);
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                // Two nodes: two missed probes and the one vote of the survivor say the other is gone, and soon.
                o.ProbeTimeout = probe;
                o.NumMissedProbesLimit = 2;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(10);
                o.DefunctSiloExpiration = TimeSpan.FromMinutes(10);
            });
            // After a crash the directory holds back new records for a while, lest a half-dead node's grains
            // live twice; an inbox twice is harmless (the one on the wrong node drops what it gets), while a
            // node started meanwhile could not open its own.
            silo.Configure<GrainDirectoryOptions>(o => o.RangeLeaseDuration = probe * 2);
            // A batch for a node that died waits no longer than this before its lane moves on.
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
    }
}
