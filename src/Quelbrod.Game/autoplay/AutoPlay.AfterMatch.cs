using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Autoplay;

/// <summary>What the autoplayer does after an online match and during one, besides playing.</summary>
/// <param name="Rematch">"" quits at game over; "offer" offers a rematch; "accept" or "decline" answers the offer.</param>
/// <param name="Emote">Sends one quick emote on its first turn of an online match.</param>
public sealed record AutoplayChoices(string Rematch, bool Emote);

/// <summary>
/// The rematch, played as a person would: REMATCH tapped on the game-over page, or the offer answered in
/// the question box. One rematch a run; the game quits at the game over after it, or once the offer ended.
/// </summary>
public sealed partial class AutoPlay
{
    public AutoplayChoices? choices;

    bool rematchPlayed;
    bool rematchTapped;
    float answeredAt = -10;
    // The game-over page the rematch was offered or answered on; the game leaves it the frame the rematch is agreed.
    Rematch? actedOn;
    bool emoteSent;
    float offerEndedAt = -1;

    /// <summary>Seconds an answering autoplayer waits for an offer before it quits.</summary>
    const float OfferWaitSeconds = 30;

    /// <summary>True while the game-over page still has rematch work; false lets the game quit.</summary>
    bool OnGameOverForRematch()
    {
        var wanted = choices?.Rematch ?? "";
        if (wanted == "" || rematchPlayed) return false;
        if (GameManager.CURRENT_MODE != GameMode.Multiplayer || Rematch.Instance is not { } rematch)
        {
            DevLog.Write($"Autoplay: no rematch after a {GameManager.CURRENT_MODE} match");
            return false;
        }
        // A full-screen ad covers the page until its close shows.
        if (EngineHost.Current!.Objects.Select(o => o.GetComponent<Ads.AdViews>()).FirstOrDefault(v => v != null) is { IsShowingFullScreen: true } ad)
        {
            if (ad.closeButton.ActiveSelf)
            {
                Act();
                steps.Enqueue(Tap(ad.closeButton));
                steps.Enqueue(Frames(10));
            }
            return true;
        }
        if (actedOn != null && rematch != actedOn)
        {
            rematchPlayed = true;
            return false;
        }
        if (rematch.step == Rematch.Step.Ended)
        {
            if (offerEndedAt < 0) DevLog.Write("Autoplay: the rematch offer ended");
            if (offerEndedAt < 0) offerEndedAt = Time.time;
            return Time.time - offerEndedAt < gameOverLinger;
        }
        if (rematch.step is Rematch.Step.Accepted or Rematch.Step.Offered) return true;
        if (wanted == "offer")
        {
            if (rematchTapped) return true;
            // The winner's reward box sits over the page: closed first, as a person would.
            if (PopUp.IsOpen())
            {
                var popUp = PopUp.Instance!;
                Act();
                steps.Enqueue(Tap(popUp.cancel.ActiveSelf ? popUp.cancel : popUp.submit));
                steps.Enqueue(Frames(30));
                return true;
            }
            if (PopUp.Instance is { canvas.GameObject.ActiveSelf: true }) return true;
            if (TapButton("Rematch"))
            {
                (rematchTapped, actedOn) = (true, rematch);
                DevLog.Write("Autoplay: rematch offered");
                Act();
            }
            return true;
        }
        // The question may replace a box still zooming in; it is answered once it stands, and again if a tap missed.
        if (rematch.step == Rematch.Step.Asked && PopUp.IsOpen() && PopUp.Instance!.popUpBox.Transform.LocalScale.X is > 0.99f and < 1.01f
            && Time.time - answeredAt > 1.5f)
        {
            (answeredAt, actedOn) = (Time.time, rematch);
            var popUp = PopUp.Instance!;
            DevLog.Write("Autoplay: rematch " + (wanted == "accept" ? "accepted" : "declined"));
            Act();
            steps.Enqueue(Tap(wanted == "accept" ? popUp.submit : popUp.cancel));
            steps.Enqueue(Frames(10));
            return true;
        }
        if (Time.time - gameOverSeen < OfferWaitSeconds) return true;
        DevLog.Write("Autoplay: no rematch offer came");
        return false;
    }

    /// <summary>On its first turn online, the emote button and then the first emote of the set.</summary>
    bool SendEmote()
    {
        if (emoteSent || choices is not { Emote: true } || !MultiplayerController.IsMultiplayer) return false;
        var button = FindButtons().FirstOrDefault(b => b.GameObject.Name == "EmoteButton");
        if (button == null) return false;
        emoteSent = true;
        DevLog.Write("Autoplay: emote");
        Act();
        steps.Enqueue(Tap(button.GameObject));
        steps.Enqueue(Frames(5));
        steps.Enqueue(() => { TapButton("Emote1"); return true; });
        steps.Enqueue(Frames(5));
        return true;
    }
}
