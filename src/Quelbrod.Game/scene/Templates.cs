/*
 * Describes the objects the scene makes copies of, each as a Template holding a name and a
 * function that builds the object. Figure is the largest: it joins a character, a holder with the
 * single, bomb and double dice, and either player or bot control. Die builds each of those dice,
 * with its body, mesh and face triggers. The Present and Withdraw clips scale the holder and fire
 * the events that open and close swiping. Block and PointPopUp build the smaller pieces used by
 * PlayerController and its pools.
 */
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Scene;

/// <summary>The scene's templates: figures with their dice, trail block, pop-ups and effects.</summary>
internal static class Templates
{
    /// <summary>Local position of a die in the hand, above its holder.</summary>
    static readonly Vector3 inHand = new(0, 1.6f, 0);

    /// <summary>
    /// The side, +1 or -1, is stored on the view; the human flag decides whether SelfControl or
    /// AIPlayerView drives the figure.
    /// </summary>
    public static Template Figure(string name, int side, bool human) => new(name, () =>
    {
        var root = new GameObject(name);
        var view = root.AddComponent<PlayerView>();
        view.side = side;
        root.AddComponent<ProfileInfo>();
        var character = new GameObject("Character", root);
        view.characterTransform = character.Transform;
        // The three kinds of dice hang from this one holder, so the show and hide clips scale
        // whichever is in use.
        var holder = new GameObject("PowerHolder", root);
        view.powerHolderTransform = holder.Transform;

        view.singleDiceView = Die("SingleDice", holder, view, bomb: false, pair: null);
        view.bombDiceView = Die("BombDice", holder, view, bomb: true, pair: null);

        var pairGo = new GameObject("DoubleDice", holder);
        var pair = pairGo.AddComponent<DoubleDiceView>();
        view.doubleDiceView = pair;
        for (int i = 0; i < 2; i++) pair.singleDiceList.Add(Die("PairDie" + i, pairGo, view, bomb: false, pair));
        // Runs after the loop, when both dice are in the list.
        pair.ResetDice();

        view.anim = root.AddComponent<Animator>();
        // The dice are presented, then the figure may be swiped; hiding them ends that.
        view.anim.Clip("ShowPower", a => Present(a, holder.Transform, 0.15f));
        view.anim.Clip("HidePower", a => Withdraw(a, holder.Transform, 0.15f));

        root.AddComponent<DealtThrow>();
        if (human) root.AddComponent<SelfControl>().playerView = view;
        else root.AddComponent<AIPlayerView>().playerView = view;

        // Comes last, when the dice views, clips and control it may lead to are in place.
        view.SelectPower(0);
        return root;
    });

    /// <summary>
    /// Grows the holder from 0.3 to full size: halfway, at 0.075 of 0.15 seconds, the scale is
    /// 0.65. ReadyToSwipe fires after the last step, so a clip cut short never announces the dice
    /// as ready.
    /// </summary>
    static IEnumerator Present(Animator a, Transform t, float seconds)
    {
        for (float e = 0; e < seconds; e += Time.deltaTime)
        {
            t.LocalScale = Vector3.One * (0.3f + 0.7f * MathX.Clamp01(e / seconds));
            yield return null;
        }
        // The loop stops short of the exact end, so the full size is set outright.
        t.LocalScale = Vector3.One;
        a.FireEvent("ReadyToSwipe");
    }

    /// <summary>
    /// The reverse of Present, with the event first: swiping is reset before the dice begin to
    /// shrink. It ends at 0.3, the scale at which Present starts, so the next showing begins
    /// without a jump.
    /// </summary>
    static IEnumerator Withdraw(Animator a, Transform t, float seconds)
    {
        a.FireEvent("ResetSwipe");
        for (float e = 0; e < seconds; e += Time.deltaTime)
        {
            t.LocalScale = Vector3.One * (1 - 0.7f * MathX.Clamp01(e / seconds));
            yield return null;
        }
        t.LocalScale = Vector3.One * 0.3f;
    }

    /// <summary>A die in its holder: the body, its mesh, and one trigger per face that names the number on top.</summary>
    static SingleDiceView Die(string name, GameObject parent, PlayerView owner, bool bomb, DoubleDiceView? pair)
    {
        var holderGo = new GameObject(name, parent);
        var single = holderGo.AddComponent<SingleDiceView>();
        single.initialPosition = inHand;
        single.initialScale = Vector3.One;
        single.zRotation = SceneAssets.HandSpin(holderGo);

        // The holder is the die: body, reader and thrower share one object.
        var dieGo = holderGo;
        dieGo.Layer = SceneBuilder.DefaultLayer;
        var die = dieGo.AddComponent<DiceView>();
        var rb = dieGo.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.friction = 0.5f;
        rb.restitution = 0.35f;
        // Kinematic while held, so gravity and collisions do not move the die out of the hand.
        rb.isKinematic = true;
        dieGo.AddComponent<BoxCollider>().size = Vector3.One;
        die.rb = rb;
        die.playerView = owner;
        die.isBomb = bomb;
        die.isDouble = pair != null;
        die.doubleDiceView = pair;
        die.minMagnitudeToCheckPoint = 0.05f;

        var meshGo = new GameObject("Mesh", dieGo);
        var mr = meshGo.AddComponent<MeshRenderer>();
        mr.Mesh = SceneAssets.DieMesh;
        // Each die has a material of its own, so a new texture on one does not repaint the others.
        mr.Material = new Material(bomb ? "bomb-die" : "die") { MainTexture = bomb ? SceneAssets.BombStrip() : SceneAssets.DieStrip("dice_0") };
        die.meshTransform = meshGo.Transform;
        die.meshRenderer = mr;

        // The face that touches the board has the number opposite it on top: opposite faces add up to 7.
        for (int i = 0; i < 6; i++)
        {
            var normal = Content.DiceFaces.Normals[i];
            var face = new GameObject("Face" + i, dieGo) { Layer = SceneBuilder.DefaultLayer };
            var trigger = face.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            // Thin, so a face that rocks off the board leaves it and touches again when it settles back.
            trigger.center = normal * 0.5f;
            // For the normal (0, 1, 0) the size is 0.7 by 0.04 by 0.7, centred at y 0.5: the
            // trigger reaches 0.02 beyond the die's surface. The side faces' triggers stop at 0.35
            // from the centre, so they stay clear of the ground when the die lies flat.
            trigger.size = Vector3.One * 0.7f - Abs(normal) * 0.66f;
            var dc = face.AddComponent<DiceCollider>();
            dc.diceView = die;
            // A face numbered 2 reports 5 when it is the one lying on the board.
            dc.point = 7 - Content.DiceFaces.FaceNumbers[i];
        }

        // The view must know its die before the reset that follows.
        single.diceView = die;
        single.ResetDice();
        return single;
    }

    /// <summary>
    /// Face normals may be negative; without this a face at -1 would get a thickness of 0.7 + 0.66
    /// = 1.36 instead of 0.04.
    /// </summary>
    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// The lift and the flattening sit on the child tile, so moving the block's root keeps them. No
    /// material is set here; PlayerController holds one for each side's trail.
    /// </summary>
    public static Template Block() => new("Block", () =>
    {
        var go = new GameObject("Block");
        go.AddComponent<BlockView>();
        var tile = new GameObject("Tile", go);
        tile.Transform.LocalPosition = new Vector3(0, 0.005f, 0);
        tile.Transform.LocalScale = new Vector3(0.9f, 0.07f, 0.9f);
        var mr = tile.AddComponent<MeshRenderer>();
        mr.Mesh = SceneAssets.BlockMesh;
        mr.CastShadow = false;
        return go;
    });

    /// <summary>
    /// Serves both pop-ups: points at size 1.1, which leave earlier ones alone, and the step
    /// counter at 0.7, marked to replace them. The flag is merely passed on here; PointPopUpView
    /// holds it.
    /// </summary>
    public static Template PointPopUp(string name, float size, bool replacesEarlier = false) => new(name, () =>
    {
        var go = new GameObject(name);
        var tm = go.AddComponent<TextMesh>();
        SceneAssets.StylePopUp(tm, size);
        var view = go.AddComponent<PointPopUpView>();
        view.text = tm;
        view.replacesEarlier = replacesEarlier;
        return go;
    });
}
