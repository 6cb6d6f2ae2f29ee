/*
 * Sets up the two figures of a match with their profiles and dice, and changes their skins. Bot
 * and pass-and-play matches lay a board, create both figures and call Init on them; the
 * multiplayer case only fills in profiles, so its figures must be in place first, as InitPlayer
 * leaves them. The code shares selfPlayerView and opponentPlayerView, which have to be assigned
 * before PlayerView.Init, because Init spawns the first trail block and SpawnBlock picks its
 * material by comparing against selfPlayerView.
 */
using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Match;

public sealed partial class PlayerController
{
    public void InstantiatePlayers()
    {
        switch (GameManager.CURRENT_MODE)
        {
            case GameMode.PlayOffline:
            case GameMode.PlayWithBot:
            {
                // The board comes before the figures: Init starts a race on whatever board is held
                // then, and UseBoard refuses once a first turn has been given.
                UseBoard(MatchChoices.BoardSeed());
                var bot = Place(botTemplate.Instantiate());
                opponentPlayerView = bot.GetRequired<PlayerView>();
                // The player's chosen level plays a chosen bot match; the bot standing in for an online opponent stays normal.
                if (GameManager.CURRENT_MODE == GameMode.PlayOffline && bot.GetComponent<AIPlayerView>() is { } ai) ai.level = MatchChoices.BotLevel;
                var human = Place(humanTemplate.Instantiate());
                selfPlayerView = human.GetRequired<PlayerView>();

                var selfInfo = human.GetRequired<ProfileInfo>();
                selfInfo.Name = ProfileManager.GetName();
                selfInfo.playerView = selfPlayerView;
                selfInfo.profilePicTexture = ProfileManager.GetProfileTexure();

                var botInfo = bot.GetRequired<ProfileInfo>();
                botInfo.playerView = opponentPlayerView;
                if (GameManager.CURRENT_MODE == GameMode.PlayOffline)
                {
                    botInfo.Name = "AI Player";
                    botInfo.profilePicTexture = RandomUser.botUserTexture;
                }
                else
                {
                    // Without a bot profile from the multiplayer controller, name and picture each
                    // fall back to the offline bot's.
                    var chosen = Controllers.self?.multiplayerController.botInfo;
                    botInfo.Name = chosen?.Name ?? "AI Player";
                    botInfo.profilePicTexture = chosen?.profilePicTexture ?? RandomUser.botUserTexture;
                }
                opponentPlayerInfo = botInfo;
                SocialService.BeginMatch(online: false);
                ShowOwnSide(selfPlayerView.side);
                // Each Init replaces the race while no turn has been given, so the second call
                // discards the first one's race; both are equal, on the same board. Init also
                // places the figure by its side: with the default moveArea, side 1 starts at (-4,
                // 0, -7) and side -1 at (4, 0, 7).
                selfPlayerView.Init();
                opponentPlayerView.Init();
                Page?.UpdateProfiles(selfInfo, botInfo);
                break;
            }
            case GameMode.PassAndPlay:
                SeatTwoPlayers();
                break;
            case GameMode.Multiplayer:
            {
                var selfInfo = selfPlayerView.GetRequired<ProfileInfo>();
                selfInfo.Name = ProfileManager.GetName();
                selfInfo.playerView = selfPlayerView;
                selfInfo.profilePicTexture = ProfileManager.GetProfileTexure();
                // The opponent's details are copied from opponentPlayerInfo onto the figure's own
                // ProfileInfo; when none is held, the name is empty and the picture null.
                var opp = opponentPlayerView.GetRequired<ProfileInfo>();
                opp.playerView = opponentPlayerView;
                opp.Name = opponentPlayerInfo?.Name ?? "";
                opp.profilePicTexture = opponentPlayerInfo?.profilePicTexture;
                SocialService.BeginMatch(online: true);
                Page?.UpdateProfiles(selfInfo, opp);
                break;
            }
        }
    }

    // Both seats are people here; no ticket is asked for, as nothing of this match is recorded.
    void SeatTwoPlayers()
    {
        UseBoard(MatchChoices.BoardSeed());
        var first = Place(humanTemplate.Instantiate());
        selfPlayerView = first.GetRequired<PlayerView>();
        // Without a template for the second seat, a human figure of side -1 is built instead.
        var second = Place((secondSeatTemplate ?? Scene.Templates.Figure("Seat2", -1, human: true)).Instantiate());
        opponentPlayerView = second.GetRequired<PlayerView>();
        var infos = new[] { first.GetRequired<ProfileInfo>(), second.GetRequired<ProfileInfo>() };
        foreach (var (info, view) in infos.Zip(new[] { selfPlayerView, opponentPlayerView }))
        {
            // Name and portrait go by side, not by seat order, so they agree with the turn and win
            // messages, which also call NameOf with a side.
            info.Name = PassAndPlay.NameOf(view.side);
            info.playerView = view;
            info.profilePicTexture = Scene.Content.Characters.Portrait(PassAndPlay.FigureOf(view.side));
        }
        opponentPlayerInfo = infos[1];
        ShowOwnSide(selfPlayerView.side);
        selfPlayerView.Init();
        opponentPlayerView.Init();
        Page?.UpdateProfiles(infos[0], infos[1]);
    }

    // The ladders and snakes that act on the local player wear its colour.
    static void ShowOwnSide(int side)
    {
        if (Controllers.self.IsAlive() && Controllers.self!.environmentController.IsAlive()) Controllers.self.environmentController.ShowOwnSide(side);
    }

    /// <summary>
    /// Clears the root's offset, turn and scale. Walk uses one SquareAt point both as the figure's
    /// local position and as the block's world position, so a shifted root would part the trail
    /// from its figure.
    /// </summary>
    static GameObject Place(GameObject go)
    {
        go.Transform.Position = Vector3.Zero;
        go.Transform.LocalScale = Vect.one;
        go.Transform.LocalEulerAngles = Vector3.Zero;
        return go;
    }

    public void InitPlayer(GameObject player, int side, bool self)
    {
        var v = player.GetRequired<PlayerView>();
        if (self)
        {
            selfPlayerView = v;
            // Takes the parameter, as v.side is not assigned until further down.
            ShowOwnSide(side);
        }
        else
        {
            opponentPlayerView = v;
            // Applies the skin id held so far; an id that arrived before the figure existed was
            // skipped by ChangeOpponentCharacterSkin.
            v.InitSkin(opponentPlayerCharSkinId);
        }
        // Must precede Init, which derives start square, facing and dice holder position from the
        // side.
        v.side = side;
        v.Init();
        player.SetActive(true);
    }

    public void InitSingleDice(PlayerView playerView, SingleDiceView singleDice)
    {
        playerView.singleDiceView = singleDice;
        AttachDie(playerView, singleDice);
    }

    public void InitBombDice(PlayerView playerView, SingleDiceView bombDice)
    {
        playerView.bombDiceView = bombDice;
        AttachDie(playerView, bombDice);
    }

    /// <summary>
    /// Links the die back to its figure and resets it before it is shown. It hangs under the power
    /// holder, so it follows when Init moves that holder.
    /// </summary>
    void AttachDie(PlayerView playerView, SingleDiceView die)
    {
        die.Transform.SetParent(playerView.powerHolderTransform, false);
        die.diceView.playerView = playerView;
        die.ResetDice();
        die.GameObject.SetActive(true);
    }

    /// <summary>
    /// Has to run before InitSingleDiceViewInDoubleDice, which reads the holder from the figure.
    /// </summary>
    public void InitDoubleDiceView(PlayerView playerView, DoubleDiceView doubleDice)
    {
        playerView.doubleDiceView = doubleDice;
        doubleDice.Transform.SetParent(playerView.powerHolderTransform, false);
        doubleDice.Transform.LocalPosition = Vector3.Zero;
        doubleDice.GameObject.SetActive(true);
    }

    public void InitSingleDiceViewInDoubleDice(PlayerView playerView, SingleDiceView singleDice)
    {
        singleDice.diceView.playerView = playerView;
        // Appends without clearing, so call order fixes the index of each die, and ChangeDice
        // reaches only indexes 0 and 1.
        playerView.doubleDiceView.singleDiceList.Add(singleDice);
        singleDice.diceView.doubleDiceView = playerView.doubleDiceView;
        singleDice.Transform.SetParent(playerView.doubleDiceView.Transform, false);
        singleDice.ResetDice();
        singleDice.GameObject.SetActive(true);
    }

    /// <summary>
    /// Start subscribes this to changes of opponentPlayerCharSkinId. With no opponent figure yet it
    /// does nothing, and InitPlayer reads the id later.
    /// </summary>
    public void ChangeOpponentCharacterSkin(string skinId)
    {
        if (opponentPlayerView.IsAlive()) opponentPlayerView.InitSkin(skinId);
    }

    public void ChangeOpponentDice(string skinId)
    {
        // Single die and pair are checked separately, since either may not be attached yet; the
        // bomb die keeps its look.
        if (!opponentPlayerView.IsAlive()) return;
        if (opponentPlayerView.singleDiceView.IsAlive()) opponentPlayerView.singleDiceView.diceView.InitSkin(skinId);
        if (opponentPlayerView.doubleDiceView.IsAlive())
            foreach (var d in opponentPlayerView.doubleDiceView.singleDiceList) d.diceView.InitSkin(skinId);
    }

    public void ChangeDice(PlayerView playerView, string skinId)
    {
        if (playerView.singleDiceView.IsAlive()) playerView.singleDiceView.diceView.InitSkin(skinId);
        // A pair still being filled is left alone: with one die in the list, neither index is
        // touched.
        if (playerView.doubleDiceView.IsAlive() && playerView.doubleDiceView.singleDiceList.Count >= 2)
        {
            playerView.doubleDiceView.singleDiceList[0].diceView.InitSkin(skinId);
            playerView.doubleDiceView.singleDiceList[1].diceView.InitSkin(skinId);
        }
    }
}
