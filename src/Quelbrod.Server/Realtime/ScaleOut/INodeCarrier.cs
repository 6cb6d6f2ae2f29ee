namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// What carries batches of frames from node to node when Redis does not: each node receives its own, in
/// the order one sender sent them while that sender waits for each to arrive before the next.
/// </summary>
internal interface INodeCarrier
{
    /// <summary>This node's id, as the others address it.</summary>
    string NodeId { get; }

    Task StartAsync(Action<ReadOnlyMemory<byte>> onBatch);

    /// <summary>Completes once the node has taken the batch; throws when it cannot be reached.</summary>
    Task SendAsync(string node, byte[] batch);

    /// <summary>Whether the node is a live member of the cluster now.</summary>
    bool IsAlive(string node);
}
