namespace Quelbrod.Game.Platform;

/// <summary>The backend's record of a player, as the opponent's card shows it.</summary>
public sealed record PlayerRecord(string Name, Texture? Picture);

/// <summary>Looks players up on the backend by their user id.</summary>
public interface IPlayerDirectory
{
    /// <summary>Answers once, on the main thread, with the player's record or null on any failure.</summary>
    void LookUp(string userId, Action<PlayerRecord?> done);
}
