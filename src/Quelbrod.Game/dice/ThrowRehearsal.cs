using Quelbrod.Game.Match;

namespace Quelbrod.Game.Dice;

/// <summary>
/// Throws dice ahead in a copy of the dice world (the board, the walls, whatever else stands on the table, and
/// the dice from where they are in the hand), with the swipe's impulse and a spin drawn as a throw draws it, and
/// records each die's flight until the face reading would read it.
/// </summary>
/// <remarks>
/// The copy follows <see cref="DiceView"/>'s reading step by step in physics time: a board contact restarts the
/// wait, the walls go down when a die that waited out the first phase is slow, the die is read when it is slow
/// after the second. A throw that leaves the board, or does not settle within the die's bound, is thrown ahead
/// again with a new spin; the die is then always read at rest, where nothing can change the face any more.
/// </remarks>
internal static class ThrowRehearsal
{
    const int Attempts = 8;

    sealed class Watch(SingleDiceView die)
    {
        public readonly SingleDiceView Die = die;
        public readonly List<Vector3> Positions = new();
        public readonly List<Quaternion> Rotations = new();
        public readonly List<float> Speeds = new();
        public readonly List<bool> Hits = new();
        public bool Touched, Read;
        public float Phase1, Phase2, Restless, Air;
        public int Point;
    }

    /// <summary>The flights of <paramref name="dice"/> thrown together along <paramref name="dir"/>; null if none of the tries settled.</summary>
    public static DiceFlight[]? Fly(IReadOnlyList<SingleDiceView> dice, Vector3 dir, GameObject walls)
    {
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var spins = dice.Select(_ => (SingleDiceView.DrawSpin(), SingleDiceView.DrawSpin())).ToArray();
            if (TryFly(dice, dir, spins, walls) is { } flights) return flights;
            DevLog.Write($"A throw ahead did not settle on the board (try {attempt + 1}); throwing it ahead again");
        }
        return null;
    }

    static DiceFlight[]? TryFly(IReadOnlyList<SingleDiceView> dice, Vector3 dir, (int a, int b)[] spins, GameObject walls)
    {
        float dt = Time.fixedDeltaTime;
        using var copy = EngineHost.Current!.Physics.Rehearse(dice.Select(d => d.diceView.rb));
        var watches = dice.Select(d => new Watch(d)).ToArray();
        for (int i = 0; i < dice.Count; i++)
        {
            var (impulse, torque) = dice[i].Launch(dir, spins[i].a, spins[i].b);
            var rb = dice[i].diceView.rb;
            copy.AddImpulse(rb, impulse);
            copy.SetMaxAngularVelocity(rb, dice[i].maxAngularVelocity);
            copy.AddTorque(rb, torque);
        }
        bool wallsUp = true;
        int wallsDown = -1;
        var limit = dice.Max(d => d.diceView.maxAirSeconds + d.diceView.maxRestlessSeconds + 2 * d.diceView.checkDuration);
        for (int step = 0; step * dt < limit; step++)
        {
            copy.Step(dt);
            foreach (var w in watches) if (!w.Read) w.Hits.Add(false);
            foreach (var (body, other) in copy.ContactsBegun)
            {
                if (other.GameObject.Layer != LAYERS.PLATFORM_LAYER || Array.Find(watches, x => x.Die.diceView.rb == body) is not { Read: false } w) continue;
                w.Hits[^1] = true;
                Restart(w);
            }
            foreach (var (trigger, other) in copy.TriggersEntered)
            {
                if (other.GameObject.Layer != LAYERS.PLATFORM_LAYER || trigger.GameObject.GetComponent<DiceCollider>() is not { } face) continue;
                if (Array.Find(watches, x => x.Die.diceView == face.diceView) is not { Read: false } w) continue;
                Restart(w);
                w.Point = face.point;
            }
            foreach (var w in watches)
            {
                if (w.Read) continue;
                var rb = w.Die.diceView.rb;
                var view = w.Die.diceView;
                var position = copy.PositionOf(rb);
                float speed = copy.VelocityOf(rb).Length();
                w.Positions.Add(position);
                w.Rotations.Add(copy.RotationOf(rb));
                w.Speeds.Add(speed);
                if (position.Y < -5f) return null;
                if (!w.Touched)
                {
                    w.Air += dt;
                    if (w.Air > view.maxAirSeconds) return null;
                    continue;
                }
                if (w.Phase1 < 1) { w.Phase1 += dt / view.checkDuration; continue; }
                w.Restless += dt;
                if (w.Restless > view.maxRestlessSeconds) return null;
                if (wallsUp && speed <= view.minMagnitudeToCheckPoint)
                {
                    wallsUp = false;
                    wallsDown = step;
                    copy.Deactivate(walls);
                }
                if (wallsUp) continue;
                if (w.Phase2 < 1) { w.Phase2 += dt / view.checkDuration; continue; }
                if (speed > view.minMagnitudeToCheckPoint) { w.Phase2 = 0; continue; }
                w.Read = true;
            }
            if (watches.All(w => w.Read))
                return watches.Select(w => new DiceFlight(w.Positions.ToArray(), w.Rotations.ToArray(), w.Speeds.ToArray(), w.Hits.ToArray(),
                    wallsDown, w.Point)).ToArray();
        }
        return null;
    }

    static void Restart(Watch w)
    {
        w.Touched = true;
        w.Phase1 = w.Phase2 = w.Restless = w.Air = 0;
    }
}
