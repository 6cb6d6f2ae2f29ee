/*
 * Runs particle effects by object activation: an object goes active to play and is switched off
 * when its systems have stopped. The grouped variant starts its systems on enable, while the
 * single one just watches for the end. The celebration treats inactive burst objects as free
 * slots, refilling them until Disable lets the running ones finish.
 */
namespace Quelbrod.Game.Scene.Content;

/// <summary>One particle system that switches its object off once it has stopped.</summary>
public sealed class ParticleEffect : Behaviour
{
    public ParticleSystem ps = null!;

    protected override void LateUpdate()
    {
        if (ps.isStopped) GameObject.SetActive(false);
    }
}

/// <summary>Several systems played together; off once all have stopped.</summary>
public sealed class ParticleEffects : Behaviour
{
    public ParticleSystem[] ps = Array.Empty<ParticleSystem>();
    public bool isToDisable = true;

    /// <summary>
    /// Replays on each activation, so the array must be filled before the object goes active.
    /// </summary>
    protected override void OnEnable()
    {
        foreach (var p in ps) p.Play();
    }

    protected override void LateUpdate()
    {
        if (isToDisable && ps.All(p => p.isStopped)) GameObject.SetActive(false);
    }
}

/// <summary>Random bursts of celebration until told to wind down.</summary>
public sealed class CelebrationParticleSystem : Behaviour
{
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
    public float maxWaitForNextParticle = 1f;
    public float minRandomXRange = -1, maxRandomXRange = 1;
    public float minRandomYRange = 0, maxRandomYRange = 2;
    /// <summary>
    /// Share of the wait elapsed, not seconds: with a wait of 0.35 it passes 1 after about 0.35 s.
    /// </summary>
    public float time;
    public bool isDisable;

    protected override void Update()
    {
        // Comes before the search below, so a burst that just stopped is reusable this frame.
        foreach (var p in particleSystems)
            if (p.GameObject.ActiveSelf && p.isStopped) p.GameObject.SetActive(false);
        if (time > 1 && !isDisable)
        {
            var free = particleSystems.FirstOrDefault(p => !p.GameObject.ActiveSelf);
            if (free != null)
            {
                free.GameObject.SetActive(true);
                free.Transform.LocalPosition = new Vector3(Rand.Range(minRandomXRange, maxRandomXRange), Rand.Range(minRandomYRange, maxRandomYRange), 0);
                free.Play();
            }
            // Reset even when no burst was free, so that turn is skipped.
            time = 0;
        }
        else time += Time.deltaTime / maxWaitForNextParticle;
        if (isDisable && particleSystems.All(p => !p.GameObject.ActiveSelf)) GameObject.SetActive(false);
    }

    public void Disable() => isDisable = true;
}
