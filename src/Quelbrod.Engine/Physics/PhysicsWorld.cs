namespace Quelbrod.Engine.Physics;

/// <summary>Placeholder until the physics world lands.</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(EngineHost host) { }
    internal void Step(float dt) { }
    public void Dispose() { }
}
