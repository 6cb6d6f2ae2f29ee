using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Dice;

/// <summary>A die's flight thrown ahead in a copy of the dice world: one pose per physics step, up to where it is read.</summary>
/// <param name="Shows">The number the face reading met at the end of the flight, with the die's faces as turned for it.</param>
internal sealed record DiceFlight(Vector3[] Positions, Quaternion[] Rotations, float[] Speeds, bool[] Hits, int WallsDownStep, int Shows)
{
    public int Steps => Positions.Length;
}

// Dealt dice: the die plays its flight back, one recorded pose per physics step, held by its transform (kinematic),
// so the live world cannot take it anywhere the copy did not. The face reading is the live one, from the face
// volumes meeting the board on the way, and the die is read where the copy read it.
public sealed partial class DiceView
{
    /// <summary>Which of the 24 turns of its painted faces the die wears (0: as painted); see <see cref="FaceTurns"/>.</summary>
    public int faceTurn;

    DiceFlight? flight;
    int flightStep;

    internal bool HasFlight => flight != null;

    /// <summary>Turns the painted faces on the body; the body, its faces' volumes and its flight stay as they are.</summary>
    public void TurnFaces(int turn)
    {
        faceTurn = turn;
        meshTransform.LocalRotation = FaceTurns.Rotation(turn);
    }

    /// <summary>The next throw plays <paramref name="f"/> back instead of throwing by physics.</summary>
    internal void Fly(DiceFlight f)
    {
        flight = f;
        flightStep = 0;
    }

    internal void ClearFlight() => flight = null;

    protected override void FixedUpdate()
    {
        if (flight is not { } f || !isThrown) return;
        if (flightStep < f.Steps)
        {
            int k = flightStep++;
            Transform.Position = f.Positions[k];
            Transform.Rotation = f.Rotations[k];
            magnitude = f.Speeds[k];
            if (f.Hits[k]) SoundManager.PlaySound(SoundManager.Instance?.hitDice);
            if (k == f.WallsDownStep && Walls.ActiveSelf) Walls.SetActive(false);
            return;
        }
        // The last pose has been through a physics step, so its face contacts are in.
        flight = null;
        if (Walls.ActiveSelf) Walls.SetActive(false);
        if (currentPoint != f.Shows) DevLog.Write($"Dealt die of side {playerView.side} read {currentPoint} where its flight showed {f.Shows}");
        if (isBomb) BombResult(); else Result();
    }
}
