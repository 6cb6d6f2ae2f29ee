using Quelbrod.Game.Dice;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui;
using Quelbrod.Rules;

namespace Quelbrod.Game.Match;

public sealed partial class PlayerController
{
    /// <summary>The square after <paramref name="p"/> along the serpentine of <paramref name="side"/>; y is kept.</summary>
    public Vector3 NextSquare(Vector3 p, int side) => BoardLayout.Position(Board.Next(CellOf(p), side)) with { Y = p.Y };

    /// <summary>The 1-based index of a square along the track of a side.</summary>
    public int GetSteps(Vector3 position, int side) => TrackIndex(position, side);

    /// <summary>The 1-based index of a square along the track of a side, on the standard 9 by 15 board.</summary>
    public static int TrackIndex(Vector3 position, int side) => Board.IndexOf(CellOf(position), side);

    /// <summary>Where the square <paramref name="index"/> of the track of <paramref name="side"/> lies, on the ground.</summary>
    public static Vector3 SquareAt(int index, int side) => BoardLayout.Position(Board.CellAt(index, side));

    static Cell CellOf(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    public void SpawnBlock(PlayerView pv, Vector3 target)
    {
        var block = blockTemplate.Instantiate();
        block.Transform.LocalEulerAngles = Vector3.Zero;
        block.Transform.Position = target;
        var material = pv == selfPlayerView ? selfBlockMaterial : opponentBlockMaterial;
        if (material != null && block.GetComponentInChildren<MeshRenderer>() is { } mr) mr.Material = material;
        pv.spawnedBlocks.Add(block);
    }

    public void SpawnBulkBlocks(PlayerView playerView, Vector3 startPosition, int steps)
    {
        var q = startPosition;
        for (int i = 0; i < steps; i++)
        {
            q = NextSquare(q, playerView.side);
            SpawnBlock(playerView, q);
        }
    }

    public Vector3 DestroyBlocks(PlayerView playerView, int steps)
    {
        var result = Vect.zero;
        for (int i = 1; i <= steps && playerView.spawnedBlocks.Count > 0; i++)
        {
            var last = playerView.spawnedBlocks[^1];
            if (i != steps)
            {
                playerView.spawnedBlocks.RemoveAt(playerView.spawnedBlocks.Count - 1);
                Object.Destroy(last);
            }
            result = last.Transform.Position;
        }
        return result;
    }

    /// <summary>Where a ladder on this square lifts a figure of <paramref name="side"/>; (0, 0, 0) when none does.</summary>
    public Vector3 SteppedOnLadder(Vector3 position, int side) => JumpEnd(position, side, JumpKind.Ladder);

    /// <summary>Where a snake on this square drops a figure of <paramref name="side"/>; (0, 0, 0) when none does.</summary>
    public Vector3 SteppedOnSnake(Vector3 position, int side) => JumpEnd(position, side, JumpKind.Snake);

    Vector3 JumpEnd(Vector3 position, int side, JumpKind kind) =>
        race.Board.JumpAt(TrackIndex(position, side), side) is { } jump && jump.Kind == kind ? BoardLayout.Position(jump.To) : Vect.zero;

    /// <summary>
    /// Whether an entry acts on a side: a ladder (<paramref name="way"/> +1) only where it leads forward along
    /// that side's track, a snake (−1) only where it leads back. The sides walk the track in opposite
    /// directions, so each entry acts on one of them and the other passes over it.
    /// </summary>
    public static bool ActsOn(SnakeLadderValue entry, int side, int way) =>
        Math.Sign(TrackIndex(entry.endPosition, side) - TrackIndex(entry.startPosition, side)) == way;

    /// <summary>The side an entry acts on, +1 or −1; 0 for one that leads nowhere.</summary>
    public static int SideOf(SnakeLadderValue entry, int way) =>
        ActsOn(entry, 1, way) ? 1 : ActsOn(entry, -1, way) ? -1 : 0;

    /// <summary>
    /// Walks a figure the thrown points. The race decides at once, as the call comes, where the figure ends up
    /// (a walk, a ladder or snake at its end, the win, or a refusal past the goal); the routine then shows it,
    /// hop by hop, so the figure, its counter and its trail end on the square the race holds.
    /// </summary>
    public IEnumerator Move(int steps, PlayerView playerView, bool isToToggle)
    {
        if (race.CannotMove(playerView.side, steps) is { } why)
        {
            // Out of the match's order: nothing moves on this screen, as nothing does on the other.
            DevLog.Write($"Move {steps} of side {playerView.side} not played: {why}");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        var outcome = race.Move(playerView.side, steps);
        return outcome.Refused ? Refuse(outcome, playerView, isToToggle) : Walk(outcome, playerView, isToToggle);
    }

    IEnumerator Refuse(MoveOutcome outcome, PlayerView playerView, bool isToToggle)
    {
        if (playerView.side == selfPlayerView.side)
            GamePlayMessageView.Instance?.Show("You can't move more than " + (race.Goal - outcome.From) + " steps");
        yield return Wait.one;
        if (isToToggle) TogglePlayerTurn();
    }

    IEnumerator Walk(MoveOutcome outcome, PlayerView playerView, bool isToToggle)
    {
        var figure = playerView.characterTransform;
        playerView.isMoving = true;
        int s = playerView.side;
        for (int i = 1; i <= outcome.Points; i++)
        {
            var p = figure.LocalPosition;
            var next = SquareAt(outcome.From + i, s) with { Y = p.Y };
            float facing = Board.CellAt(outcome.From + i - 1, s).Row % 2 != 0 ? s * 90f : s * -90f;
            StartRoutine(Actions.RotateTo(figure.GameObject, new Vector3(0, facing, 0), 0.2f));
            SpawnBlock(playerView, next);
            SoundManager.PlaySound(SoundManager.Instance?.hop);
            yield return Actions.JumpTo(figure, p, next, 0.2f, 1f);
            if (i < outcome.Points) ShowCounter(figure.LocalPosition, "+" + i);
        }

        playerView.currentSteps = outcome.Walked - 1;
        if (CheckGameOver(playerView)) yield break;

        if (outcome.Jump is { } jump)
        {
            // The trail follows the figure: a ladder lays the squares it climbs past, a snake takes back the
            // squares it slides down past, so the last block is the one under the figure.
            var here = figure.LocalPosition;
            if (outcome.To > outcome.Walked) SpawnBulkBlocks(playerView, here, outcome.To - outcome.Walked);
            else DestroyBlocks(playerView, outcome.Walked - outcome.To + 1);
            if (jump.Kind == JumpKind.Ladder)
            {
                SoundManager.PlaySound(SoundManager.Instance?.boost);
                SoundManager.HapticSuccess();
            }
            else
            {
                SoundManager.PlaySound(SoundManager.Instance?.steppedOnSnake);
                SoundManager.HapticFail();
            }
            yield return Actions.JumpTo(figure, here, SquareAt(outcome.To, s), 0.4f, 3f);
            playerView.currentSteps = outcome.To - 1;
        }

        float endX = figure.LocalPosition.X;
        if (endX == 4.0f || endX == -4.0f)
            StartRoutine(Actions.RotateTo(figure.GameObject, new Vector3(0, s == 1 ? 0f : -180f, 0), 0.2f));

        playerView.isMoving = false;
        if (isToToggle) TogglePlayerTurn();
        yield return null;
    }

    void ShowCounter(Vector3 at, string text)
    {
        var popUp = popUpPooler.Pool(popUpPooler.templates[1]);
        popUp.Transform.Position = new Vector3(at.X, 2, at.Z);
        popUp.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        popUp.GetComponent<PointPopUpView>()?.SetText(text);
        popUp.SetActive(true);
    }

    /// <summary>Whether this figure's side won the race; if so the match is won, or lost, on this screen.</summary>
    public bool CheckGameOver(PlayerView playerView)
    {
        if (race.Winner != playerView.side) return false;
        Win(playerView.side == selfPlayerView.side);
        return true;
    }
}
