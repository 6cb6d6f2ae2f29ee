/*
 * Gives each sound its own child object and AudioSource under the SoundManager, so clip, loop flag
 * and volume are set per sound. The slot name is both the child's name and the key
 * SceneAssets.Sound looks the clip up by, so renaming a slot changes which clip is requested.
 */
using Quelbrod.Game.Dice;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Scene;

internal static partial class SceneBuilder
{
    static void BuildSound()
    {
        var go = new GameObject("SoundManager");
        var sm = go.AddComponent<SoundManager>();
        AudioSource Slot(string slot, bool loop = false, float volume = 1f)
        {
            var s = new GameObject(slot, go).AddComponent<AudioSource>();
            s.clip = SceneAssets.Sound(slot);
            s.loop = loop;
            s.volume = volume;
            return s;
        }
        sm.button = Slot("button"); sm.coin = Slot("coin"); sm.levelFinish = Slot("levelFinish");
        sm.boost = Slot("boost"); sm.blast = Slot("blast"); sm.steppedOnSnake = Slot("steppedOnSnake");
        sm.hop = Slot("hop", volume: 0.6f); sm.target = Slot("target"); sm.gotNormalPoint = Slot("gotNormalPoint");
        sm.gotSixPoint = Slot("gotSixPoint"); sm.cantGetPoint = Slot("cantGetPoint"); sm.hitDice = Slot("hitDice", volume: 0.7f);
        sm.swipe = Slot("swipe"); sm.win = Slot("win"); sm.gameOver = Slot("gameOver"); sm.point = Slot("point");
        sm.hitAir = Slot("hitAir"); sm.hit = Slot("hit"); sm.warning = Slot("warning"); sm.celebrate = Slot("celebrate");
        sm.notEnoughVC = Slot("notEnoughVC"); sm.popUp = Slot("popUp"); sm.unlock = Slot("unlock");
        // The two background tracks are the slots that loop, and they play at about a third of
        // full volume, under the effects.
        sm.menuBG = Slot("menuBG", loop: true, volume: 0.35f);
        sm.gameplayBG = Slot("gameplayBG", loop: true, volume: 0.3f);
        // Index i in the array matches clip i of Perfects() and the child named "perfect" + i.
        sm.perfects = SceneAssets.Perfects().Select((c, i) => { var a = new GameObject("perfect" + i, go).AddComponent<AudioSource>(); a.clip = c; return a; }).ToArray();
        sm.pool = new GameObject("SoundPool", go).AddComponent<ObjectPool>();
    }
}
