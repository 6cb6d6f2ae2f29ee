using Quelbrod.Game.Dice;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Match;

public sealed partial class PlayerController
{
    /// <summary>Remainder of z by 2 with the sign of z; −0 counts as 0.</summary>
    static float RowParity(float z) => z % 2f;

    /// <summary>The square after <paramref name="p"/> along the serpentine of <paramref name="side"/>; y is kept.</summary>
    public Vector3 NextSquare(Vector3 p, int side)
    {
        float r = RowParity(p.Z);
        float x = r != 0 ? p.X + side : p.X - side;
        float z = p.Z;
        if (x > moveArea.X) { x -= 1; z += side; }
        else if (x < -moveArea.X) { x += 1; z += side; }
        return new Vector3(x, p.Y, z);
    }

    /// <summary>The 1-based index of a square along the track of a side.</summary>
    public int GetSteps(Vector3 position, int side) => TrackIndex(position, side);

    /// <summary>The 1-based index of a square along the track of a side, on the standard 9 by 15 board.</summary>
    public static int TrackIndex(Vector3 position, int side)
    {
        float r = RowParity(position.Z);
        float rowOffset, colOffset;
        if (side == 1) { rowOffset = 7; colOffset = r != 0 ? 5 : -5; }
        else { rowOffset = -7; colOffset = r != 0 ? -5 : 5; }
        return (int)(MathF.Abs(position.X + colOffset) + MathF.Abs(position.Z + rowOffset) * 9f);
    }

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
    public Vector3 SteppedOnLadder(Vector3 position, int side) =>
        Lookup(Controllers.self!.environmentController.environmentView.ladders, position, side, +1);

    /// <summary>Where a snake on this square drops a figure of <paramref name="side"/>; (0, 0, 0) when none does.</summary>
    public Vector3 SteppedOnSnake(Vector3 position, int side) =>
        Lookup(Controllers.self!.environmentController.environmentView.snakes, position, side, -1);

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

    static Vector3 Lookup(SnakeLadderValue[] entries, Vector3 position, int side, int way)
    {
        foreach (var e in entries)
            if (e.startPosition.X == position.X && e.startPosition.Z == position.Z && ActsOn(e, side, way)) return e.endPosition;
        return Vect.zero;
    }

    public IEnumerator Move(int steps, PlayerView playerView, bool isToToggle)
    {
        var figure = playerView.characterTransform;
        if (playerView.currentSteps + steps > totalSteps)
        {
            if (playerView.side == selfPlayerView.side)
                GamePlayMessageView.Instance?.Show("You can't move more than " + (totalSteps - playerView.currentSteps) + " steps");
            yield return Wait.one;
            if (isToToggle) TogglePlayerTurn();
            yield break;
        }

        playerView.isMoving = true;
        int s = playerView.side;
        for (int i = 0; i < steps;)
        {
            var p = figure.LocalPosition;
            float r = RowParity(p.Z);
            var next = NextSquare(p, s);
            float facing = r != 0 ? s * 90f : s * -90f;
            StartRoutine(Actions.RotateTo(figure.GameObject, new Vector3(0, facing, 0), 0.2f));
            SpawnBlock(playerView, next);
            SoundManager.PlaySound(SoundManager.Instance?.hop);
            yield return Actions.JumpTo(figure, p, next, 0.2f, 1f);
            i++;
            if (i < steps) ShowCounter(figure.LocalPosition, "+" + i);
        }

        playerView.currentSteps += steps;
        if (CheckGameOver(playerView)) yield break;

        var here = figure.LocalPosition;
        var ladder = SteppedOnLadder(here, s);
        var snake = SteppedOnSnake(here, s);
        if (ladder != Vect.zero)
        {
            int old = playerView.currentSteps;
            playerView.currentSteps = GetSteps(ladder, s);
            SpawnBulkBlocks(playerView, here, playerView.currentSteps - old);
            SoundManager.PlaySound(SoundManager.Instance?.boost);
            SoundManager.HapticSuccess();
            yield return Actions.JumpTo(figure, here, ladder, 0.4f, 3f);
        }
        else if (snake != Vect.zero)
        {
            int old = playerView.currentSteps;
            playerView.currentSteps = GetSteps(snake, s);
            DestroyBlocks(playerView, old - playerView.currentSteps);
            SoundManager.PlaySound(SoundManager.Instance?.steppedOnSnake);
            SoundManager.HapticFail();
            yield return Actions.JumpTo(figure, here, snake, 0.4f, 3f);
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

    public bool CheckGameOver(PlayerView playerView)
    {
        if (playerView.currentSteps != totalSteps) return false;
        Win(playerView.side == selfPlayerView.side);
        return true;
    }
}
