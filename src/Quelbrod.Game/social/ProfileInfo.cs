using Quelbrod.Game.Match;

namespace Quelbrod.Game.Social;

/// <summary>A player's displayed identity: name and picture, and the figure during a match.</summary>
public sealed class ProfileInfo : Behaviour
{
    public PlayerView? playerView;
    public new string Name = "";
    public Texture? profilePicTexture;
}
